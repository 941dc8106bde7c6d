namespace Corvane.App.Session;

/// <summary>The member that shared an anchor UUID with this one: its room and its actor number there.</summary>
public readonly record struct AnchorSharer(string Room, int Actor);

/// <summary>
/// Who first shared each anchor UUID this member received. Other members' anchors carry no owner of their own, so
/// this is how an anchor placed by a member of another process is told apart from one placed here or earlier.
/// </summary>
public sealed class AnchorSharers
{
    /// <summary>UUIDs remembered at most; later ones go unattributed, so a member sending endless UUIDs cannot grow it.</summary>
    public const int Capacity = 1024;

    private readonly Dictionary<Guid, AnchorSharer> _byUuid = new();

    public void Record(string room, int actor, IEnumerable<Guid> uuids)
    {
        foreach (var uuid in uuids)
            if (_byUuid.Count < Capacity || _byUuid.ContainsKey(uuid)) _byUuid.TryAdd(uuid, new AnchorSharer(room, actor));
    }

    public AnchorSharer? Of(Guid uuid) => _byUuid.TryGetValue(uuid, out var sharer) ? sharer : null;

    /// <summary>The UUIDs that the member <paramref name="actor"/> of <paramref name="room"/> shared first.</summary>
    public IEnumerable<Guid> SharedBy(string room, int actor) =>
        _byUuid.Where(entry => entry.Value == new AnchorSharer(room, actor)).Select(entry => entry.Key);
}
