using Corvane.Platform.Anchors;

namespace Corvane.App.Anchors;

/// <summary>
/// The local anchor store: the anchors saved locally from their panels ("local_anchors", UUIDs joined by "|",
/// rewritten on every change and flushed with the engine's next write) and the last cached anchor saved
/// locally ("cached_anchor_uuid", written by the cached anchor itself).
/// </summary>
public sealed partial class SharedAnchorLoader
{
    public const string LocalAnchorsKey = "local_anchors";
    public const string CachedAnchorUuidKey = "cached_anchor_uuid";
    private const char UuidSeparator = '|';

    private readonly List<string> _locallySavedAnchorUuids = new();

    public void AddLocallySavedAnchor(SpatialAnchor anchor)
    {
        _locallySavedAnchorUuids.Add(anchor.Uuid.ToString("D"));
        WriteLocallySavedAnchors();
    }

    public void RemoveLocallySavedAnchor(SpatialAnchor anchor)
    {
        _locallySavedAnchorUuids.Remove(anchor.Uuid.ToString("D"));
        WriteLocallySavedAnchors();
    }

    public void LoadLocalAnchors()
    {
        var stored = World.Preferences.GetString(LocalAnchorsKey);
        if (stored.Length == 0)
        {
            Log("LoadLocalAnchors: there are no local anchors saved");
            return;
        }
        if (!TryParseUuids(nameof(LoadLocalAnchors), stored.Split(UuidSeparator), out var uuids)) return;
        RetrieveAnchorsFromLocal(uuids, AnchorQueryMode.LOCAL);
    }

    public void LoadLastUsedCachedAnchor()
    {
        var stored = World.Preferences.GetString(CachedAnchorUuidKey);
        if (stored.Length == 0)
        {
            Log("LoadLastUsedCachedAnchor: no cached anchor found");
            return;
        }
        Log("LoadLastUsedCachedAnchor: uuid: " + stored);
        if (!TryParseUuids(nameof(LoadLastUsedCachedAnchor), [stored], out var uuids)) return;
        RetrieveAnchorsFromLocal(uuids, AnchorQueryMode.LOCAL_THEN_SHARE);
    }

    private void ReadLocallySavedAnchors()
    {
        var stored = World.Preferences.GetString(LocalAnchorsKey);
        if (stored.Length > 0) _locallySavedAnchorUuids.AddRange(stored.Split(UuidSeparator));
    }

    private void WriteLocallySavedAnchors() =>
        World.Preferences.SetString(LocalAnchorsKey, string.Join(UuidSeparator, _locallySavedAnchorUuids));

    /// <summary>
    /// Parses stored UUIDs in order. A damaged piece stops the whole load before the runtime is asked; it is
    /// reported and the stored value is left as it is.
    /// </summary>
    private bool TryParseUuids(string operation, string[] pieces, out Guid[] uuids)
    {
        uuids = new Guid[pieces.Length];
        for (var i = 0; i < pieces.Length; i++)
        {
            if (Guid.TryParse(pieces[i], out uuids[i])) continue;
            LogError($"{operation}: stored anchor uuid \"{pieces[i]}\" is not a uuid; nothing is loaded");
            return false;
        }
        return true;
    }
}
