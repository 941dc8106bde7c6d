/*
 * Mirrors the joined room on the client, built in one go from a join answer and then changed in
 * place by the internal methods. Members live in a dictionary sorted by actor number, and a cached
 * array of the same objects is what readers see as the member list. A change to a member's fields
 * therefore shows in that list at once, while adding or removing one needs the array rebuilt.
 */
using Corvane.Platform.Multiplayer;
using Corvane.Relay.Protocol.Events;

namespace Corvane.Relay.Client.Session;

/// <summary>The client's mirror of its room, updated from the server's events.</summary>
internal sealed class RoomState : IRoom
{
    private readonly SortedDictionary<int, MemberState> _members = [];
    private readonly Dictionary<string, object?> _properties = new(StringComparer.Ordinal);
    private IRoomMember[] _memberList = [];

    internal RoomState(Joined joined)
    {
        Name = joined.Room;
        MaxMembers = joined.MaxMembers;
        IsOpen = joined.IsOpen;
        IsVisible = joined.IsVisible;
        LocalActorNumber = joined.LocalActor;
        foreach (var m in joined.Members)
            _members[m.ActorNumber] = new MemberState(m.ActorNumber, m.NickName, m.IsInactive, m.ActorNumber == joined.LocalActor);
        foreach (var (key, value) in joined.Properties) _properties[key] = value;
        RefreshMembers();
        // Runs after the members are filled in, because it sets the master flag on those present.
        SetMaster(joined.MasterActor);
    }

    public string Name { get; }

    public int MaxMembers { get; }

    public bool IsOpen { get; }

    public bool IsVisible { get; }

    public int LocalActorNumber { get; }

    public int MasterActorNumber { get; private set; }

    public IReadOnlyList<IRoomMember> Members => _memberList;

    public IReadOnlyDictionary<string, object?> CustomProperties => _properties;

    public MemberState? LocalMember => _members.GetValueOrDefault(LocalActorNumber);

    public IRoomMember? GetMember(int actorNumber) => _members.GetValueOrDefault(actorNumber);

    internal MemberState? Find(int actorNumber) => _members.GetValueOrDefault(actorNumber);

    /// <summary>
    /// A known actor keeps its MemberState, so references held elsewhere stay valid and the cached
    /// list needs no rebuild.
    /// </summary>
    internal MemberState AddOrActivate(MemberRecord record)
    {
        if (_members.TryGetValue(record.ActorNumber, out var member))
        {
            member.IsInactive = false;
            member.NickName = record.NickName;
        }
        else
        {
            member = new MemberState(record.ActorNumber, record.NickName, false, false);
            _members[record.ActorNumber] = member;
            RefreshMembers();
        }
        return member;
    }

    internal void Remove(MemberState member)
    {
        _members.Remove(member.ActorNumber);
        RefreshMembers();
    }

    internal void SetMaster(int actorNumber)
    {
        MasterActorNumber = actorNumber;
        foreach (var member in _members.Values) member.IsMaster = member.ActorNumber == actorNumber;
    }

    /// <summary>
    /// Merges rather than replaces: a null value removes its key, and keys absent from the changes
    /// keep their values.
    /// </summary>
    internal void Apply(IReadOnlyDictionary<string, object?> changes)
    {
        foreach (var (key, value) in changes)
        {
            if (value is null) _properties.Remove(key);
            else _properties[key] = value;
        }
    }

    /// <summary>
    /// Builds a new array each time, so a list handed out earlier keeps its members while it is
    /// being enumerated.
    /// </summary>
    private void RefreshMembers() => _memberList = [.. _members.Values];
}
