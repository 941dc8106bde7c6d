using System.Collections;
using System.Globalization;
using Corvane.App.App;
using Corvane.App.Session;
using Corvane.Engine;
using Corvane.Platform.Anchors;
using Corvane.Platform.Multiplayer;

namespace Corvane.App.Anchors;

/// <summary>
/// Turns anchor UUIDs into anchor objects: asks the runtime to load them from the local or the cloud store,
/// makes one object per loaded anchor from the anchor template, binds it, waits for its creation and prepares
/// its anchor component for where it came from. In automatic co-location it also waits for the anchor's
/// localisation, aligns to it and starts the session. A UUID is loaded once: one loaded or being loaded is not
/// asked for again, and a cloud load that does not bring an anchor back (failed, or not shared with this user yet)
/// is tried again after a growing delay while this headset is in a room. The local anchor store lives in the
/// other half of this class.
/// </summary>
public sealed partial class SharedAnchorLoader : Behaviour
{
    public AnchorQueryMode queryMode = AnchorQueryMode.CLOUD;

    /// <summary>In automatic co-location, the shared anchor of the most recently bound anchor.</summary>
    public SharedAnchor? colocationAnchor;

    private readonly HashSet<Guid> _anchorsToRetryLoading = new();
    private readonly HashSet<Guid> _loadedAnchorUuids = new();

    /// <summary>UUIDs asked of a store and not bound yet, a retry pending included.</summary>
    private readonly HashSet<Guid> _loadingAnchorUuids = new();

    public static SharedAnchorLoader? Instance => SingleInstance<SharedAnchorLoader>.Value;

    /// <summary>The controller that adds the loader beside itself, resolved at creation.</summary>
    private SampleController? _controller;

    /// <summary>Resolved at the first run: the session manager is created after the controller that adds the loader.</summary>
    private RelayAnchorManager? _relayAnchorManager;

    protected override void OnCreate()
    {
        if (!World.Singletons.ClaimOrDestroy(this)) return;
        _controller = World.Singletons.Collaborator<SampleController>(this);
        ReadLocallySavedAnchors();
    }

    protected override void OnStart() => _relayAnchorManager = World.Singletons.Collaborator<RelayAnchorManager>(this);

    private void Log(string message)
    {
        if (_controller.IsAlive()) _controller.Log(message);
    }

    private void LogError(string message)
    {
        if (_controller.IsAlive()) _controller.LogError(message);
    }

    /// <summary>The UUIDs of the last packet received: of anchors announced one after another, the room's is the last.</summary>
    private HashSet<Guid> _latestAnnounced = new();

    /// <summary>True when <paramref name="uuid"/> was in the last packet received, or when none was received.</summary>
    public bool IsLatestAnnounced(Guid uuid) => _latestAnnounced.Count == 0 || _latestAnnounced.Contains(uuid);

    public void LoadAnchorsFromRemote(HashSet<Guid> uuids)
    {
        Log($"LoadAnchorsFromRemote: uuids count: {uuids.Count}");
        _latestAnnounced = new HashSet<Guid>(uuids);
        uuids.ExceptWith(_loadedAnchorUuids);
        uuids.ExceptWith(_loadingAnchorUuids);
        // The anchor this headset is aligned to is here already (it placed it, or came back to the room holding it).
        if (AlignPlayer.Instance?.AlignedAnchor is { } held) uuids.Remove(held.AnchorUuid);
        if (uuids.Count == 0)
        {
            Log("LoadAnchorsFromRemote: no new anchors to load, return");
            return;
        }
        foreach (var uuid in uuids)
            Log($"LoadAnchorsFromRemote: uuid: {uuid:D}");
        _loadingAnchorUuids.UnionWith(uuids);

        if (_controller.IsAlive() && _controller.cachedAnchorSample)
            RetrieveAnchorsFromLocal([.. uuids], AnchorQueryMode.LOCAL_THEN_CLOUD);
        else
            RetrieveAnchorsFromCloud([.. uuids], AnchorQueryMode.CLOUD);
    }

    public void RetrieveAnchorsFromLocal(Guid[] anchorIds, AnchorQueryMode newQueryMode)
    {
        queryMode = newQueryMode;
        Log(string.Format("{0}: {1} anchors to load", nameof(RetrieveAnchorsFromLocal), anchorIds.Length));
        var options = new AnchorLoadOptions(AnchorStorageLocation.Local, anchorIds, MaxAnchorCount: 0, TimeoutSeconds: 0);
        if (newQueryMode == AnchorQueryMode.LOCAL_THEN_CLOUD)
            SpatialAnchor.LoadUnboundAnchors(options, found => OnLocalLoadBeforeCloudComplete(anchorIds, found));
        else
            SpatialAnchor.LoadUnboundAnchors(options, found => CompleteLoad(found, newQueryMode));
    }

    /// <summary>Starts a cloud load; <see cref="queryMode"/> becomes its mode.</summary>
    public void RetrieveAnchorsFromCloud(Guid[] anchorIds, AnchorQueryMode newQueryMode)
    {
        queryMode = newQueryMode;
        LoadFromCloud(anchorIds, newQueryMode, new RetryBackoff());
    }

    /// <summary>
    /// A cloud load of the given mode. The fall-back of a local-then-cloud load and the retries of a load go this
    /// way too; they leave <see cref="queryMode"/> alone, since every load prepares its anchors for its own mode.
    /// </summary>
    private void LoadFromCloud(Guid[] anchorIds, AnchorQueryMode mode, RetryBackoff backoff)
    {
        Log(nameof(RetrieveAnchorsFromCloud));
        _loadingAnchorUuids.UnionWith(anchorIds);
        var options = new AnchorLoadOptions(AnchorStorageLocation.Cloud, anchorIds, MaxAnchorCount: 0, TimeoutSeconds: 0);
        SpatialAnchor.LoadUnboundAnchors(options, found =>
        {
            CompleteLoad(found, mode);
            var missing = anchorIds.Where(id => found is null || !Array.Exists(found, unbound => unbound.Uuid == id)).ToArray();
            if (missing.Length > 0 && !IsDestroyed) StartRoutine(RetryCloudLoad(missing, mode, backoff));
        });
    }

    /// <summary>
    /// Asks the cloud again, after the backoff's delay, for the anchors a cloud load did not bring back: the load
    /// failed, or the anchor's owner has not shared it with this user yet. Outside a room nobody shares with this
    /// user, so the anchors are let go; a packet that names them later loads them afresh.
    /// </summary>
    private IEnumerator RetryCloudLoad(Guid[] missing, AnchorQueryMode mode, RetryBackoff backoff)
    {
        var delay = backoff.NextDelay();
        Log(string.Format(CultureInfo.InvariantCulture,
            "RetrieveAnchorsFromCloud: {0} anchors not loaded, trying again in {1:0.0#} s", missing.Length, delay));
        yield return Wait.Seconds(delay);
        var stillMissing = missing.Where(id => !_loadedAnchorUuids.Contains(id)).ToArray();
        if (stillMissing.Length == 0) yield break;
        if (!IsInRoom())
        {
            Log("RetrieveAnchorsFromCloud: not in a room, no longer loading " + stillMissing.Length + " anchors");
            _loadingAnchorUuids.ExceptWith(stillMissing);
            yield break;
        }
        LoadFromCloud(stillMissing, mode, backoff);
    }

    private bool IsInRoom() => World.Services.TryGet<IMultiplayerService>(out var relay) && relay.InRoom;

    /// <summary>The completion of a load, for anchors prepared as the mode of the last load started says.</summary>
    public void OnLoadUnboundAnchorComplete(UnboundAnchor[]? unboundAnchors) => CompleteLoad(unboundAnchors, queryMode);

    private void CompleteLoad(UnboundAnchor[]? unboundAnchors, AnchorQueryMode mode)
    {
        Log(nameof(OnLoadUnboundAnchorComplete));
        if (unboundAnchors is null)
        {
            Log("OnLoadUnboundAnchorComplete: Failed to query anchors - LoadUnboundAnchors returned null.");
            return;
        }
        StartRoutine(BindAnchorsCoroutine(unboundAnchors, mode));
    }

    /// <summary>
    /// The local half of a local-then-cloud load: binds what the local store had and sends the UUIDs it did not
    /// have (all of them when the local query failed) to the cloud.
    /// </summary>
    private void OnLocalLoadBeforeCloudComplete(Guid[] requested, UnboundAnchor[]? found)
    {
        _anchorsToRetryLoading.UnionWith(requested);
        if (found is not null)
            foreach (var unbound in found)
                _anchorsToRetryLoading.Remove(unbound.Uuid);
        CompleteLoad(found, AnchorQueryMode.LOCAL_THEN_CLOUD);
        // Another load may have started meanwhile; the anchors missing here still go on to the cloud.
        LoadMissingFromCloud();
    }

    /// <summary>Loads from the cloud the anchors that a local-then-cloud load did not find locally, when that is the load in progress.</summary>
    public void RetryLoadingAnchors()
    {
        if (queryMode == AnchorQueryMode.LOCAL_THEN_CLOUD) LoadMissingFromCloud();
    }

    private void LoadMissingFromCloud()
    {
        if (_anchorsToRetryLoading.Count == 0) return;
        Log(nameof(RetryLoadingAnchors));
        Guid[] retry = [.. _anchorsToRetryLoading];
        _anchorsToRetryLoading.Clear();
        LoadFromCloud(retry, AnchorQueryMode.LOCAL_THEN_CLOUD, new RetryBackoff());
    }

    private IEnumerator BindAnchorsCoroutine(UnboundAnchor[] unboundAnchors, AnchorQueryMode mode)
    {
        Log(nameof(BindAnchorsCoroutine));
        foreach (var unbound in unboundAnchors)
        {
            var anchorToBind = InstantiateUnboundAnchor(mode);
            if (anchorToBind is null)
            {
                LogError("BindAnchorsCoroutine: anchorToBind is null");
                _loadingAnchorUuids.Remove(unbound.Uuid);
                continue;
            }

            Log("Binding Anchor...");
            try
            {
                unbound.BindTo(anchorToBind);
            }
            catch (AnchorBindingException e)
            {
                Log("UnboundAnchor.BindTo has failed");
                Destroy(anchorToBind.GameObject);
                World.Log.Error($"BindAnchorsCoroutine: {e.Message}");
                // This anchor and the rest of the load stay unbound; a later packet may load them again.
                foreach (var left in unboundAnchors.SkipWhile(u => !ReferenceEquals(u, unbound)))
                    _loadingAnchorUuids.Remove(left.Uuid);
                yield break;
            }
            AnnounceIfSharedAgain(anchorToBind, mode);

            while (anchorToBind.IsAlive() && anchorToBind.PendingCreation)
            {
                yield return Wait.EndOfFrame;
                Log("Waiting on pending anchor creation...");
            }

            Log(string.Format("Anchor created and bound to cloud anchor {0}", unbound.Uuid.ToString("D")));
            _loadedAnchorUuids.Add(unbound.Uuid);
            _loadingAnchorUuids.Remove(unbound.Uuid);

            if (_controller.IsAlive() && _controller.automaticCoLocation && anchorToBind.GameObject.IsAlive())
            {
                colocationAnchor = anchorToBind.GameObject.GetComponent<SharedAnchor>();
                StartRoutine(WaitingForAnchorLocalization());
            }
        }
    }

    /// <summary>Makes one anchor object from the controller's anchor template and prepares it for the current query mode.</summary>
    public SpatialAnchor? InstantiateUnboundAnchor() => InstantiateUnboundAnchor(queryMode);

    /// <summary>Makes one anchor object and prepares it for the mode of the load that found it.</summary>
    private SpatialAnchor? InstantiateUnboundAnchor(AnchorQueryMode mode)
    {
        var templateName = _controller.IsAlive() ? _controller.anchorPrefab : null;
        if (string.IsNullOrEmpty(templateName) || !World.Templates.TryGet(templateName, out var template)) return null;
        var gameObject = template.Instantiate();
        var anchor = gameObject.GetComponent<SpatialAnchor>();

        var shared = gameObject.GetComponent<SharedAnchor>();
        if (shared is not null && mode == AnchorQueryMode.CLOUD)
            shared.DisableShareIcon();

        var cached = gameObject.GetComponent<CachedSharedAnchor>();
        if (cached is not null)
        {
            if (mode != AnchorQueryMode.CLOUD) cached.IsSavedLocally = true;
            if (mode == AnchorQueryMode.LOCAL_THEN_SHARE)
            {
                cached.IsSavedLocally = true;
                cached.IsAnchorShared = false;
            }
            else
            {
                cached.IsAnchorShared = true;
            }
        }
        return anchor;
    }

    /// <summary>
    /// The last cached anchor, brought back to be shared again, is announced to the room at once. That waits for
    /// the binding: before it the new component has no UUID of its own to announce.
    /// </summary>
    private void AnnounceIfSharedAgain(SpatialAnchor anchor, AnchorQueryMode mode)
    {
        if (mode != AnchorQueryMode.LOCAL_THEN_SHARE) return;
        anchor.GameObject.GetComponent<CachedSharedAnchor>()?.SendLocalAnchor();
    }

    private IEnumerator WaitingForAnchorLocalization()
    {
        while (true)
        {
            var anchor = colocationAnchor.IsAlive() ? colocationAnchor.GameObject.GetComponent<SpatialAnchor>() : null;
            // The anchor to watch was hidden or lost its anchor component: nothing will localise.
            if (anchor is null) yield break;
            if (anchor.Localized) break;
            Log("WaitingForAnchorLocalization...");
            yield return Wait.NextFrame;
        }
        Log("WaitingForAnchorLocalization: Anchor Localized");
        // A member aligned to the room's frame keeps it: the room has one frame, and those in it never jump.
        if (AlignPlayer.Instance?.AlignedAnchor is { } held && held != colocationAnchor)
        {
            Log("WaitingForAnchorLocalization: already aligned to the room's anchor " + held.AnchorUuid.ToString("D") + "; not aligning again");
            yield break;
        }
        // An anchor announced before the last packet (a frame the room has lost and replaced) is not the room's.
        if (!IsLatestAnnounced(colocationAnchor!.AnchorUuid))
        {
            Log("WaitingForAnchorLocalization: " + colocationAnchor.AnchorUuid.ToString("D") + " is not the anchor announced last; not aligning to it");
            yield break;
        }
        colocationAnchor!.OnAlignButtonPressed();
        if (_relayAnchorManager.IsAlive()) _relayAnchorManager.SessionStart();
    }
}
