using System.Security.Cryptography;
using Corvane.Platform.Multiplayer;
using Corvane.Relay.Protocol;

namespace Corvane.Relay.Server;

/// <summary>
/// A room's state: members (active and inactive), master client, custom properties, networked objects,
/// buffered calls and the owners of scene views. The hub does the messaging around it. What the room holds is
/// counted in <paramref name="shares"/> against whoever wrote each property or buffered each call.
/// </summary>
internal sealed class Room(string name, RoomOptions options, int maxMembers, Holder creator, HeldShares shares)
{
    private readonly Dictionary<int, Member> _members = [];
    private readonly List<Member> _active = [];
    private int _nextActor = 1;

    public string Name { get; } = name;

    /// <summary>
    /// Random bytes this instance of the room opens every member's rejoin secret with, so that a rejoin of a
    /// room that ended and was made again under its name is told the room is gone, not that its member is.
    /// </summary>
    public byte[] Incarnation { get; } = RandomNumberGenerator.GetBytes(IncarnationLength);

    public const int IncarnationLength = 8;
    public int MaxMembers { get; } = maxMembers;
    public bool IsOpen { get; } = options.IsOpen;
    public bool IsVisible { get; } = options.IsVisible;
    public int MemberTimeToLiveMs { get; } = options.MemberTimeToLiveMs;
    public int EmptyRoomTimeToLiveMs { get; } = options.EmptyRoomTimeToLiveMs;

    /// <summary>Whose share of the server's rooms this room is.</summary>
    public Holder Creator { get; } = creator;

    /// <summary>The lowest active actor number; 0 while no member is active.</summary>
    public int MasterActor { get; private set; }

    private readonly Dictionary<string, (int Bytes, Holder Writer)> _propertyEntries = new(StringComparer.Ordinal);

    public Dictionary<string, object?> Properties { get; } = new(StringComparer.Ordinal);

    /// <summary>The properties' keys and values as encoded, the bulk of what a joiner receives.</summary>
    public long PropertyBytes { get; private set; }

    public OrderedDictionary<int, NetObject> Objects { get; } = [];

    private readonly List<BufferedCall> _bufferedCalls = [];

    /// <summary>Calls kept for those who join later, in arrival order.</summary>
    public IReadOnlyList<BufferedCall> BufferedCalls => _bufferedCalls;

    /// <summary>The buffered calls' bytes, as sent.</summary>
    public long BufferedBytes { get; private set; }

    public void Buffer(BufferedCall call)
    {
        _bufferedCalls.Add(call);
        BufferedBytes += call.Message.Length;
        shares.Add(call.Holder, call.Message.Length);
    }

    public void RemoveBufferedCalls(Predicate<BufferedCall> match)
    {
        foreach (var call in _bufferedCalls)
        {
            if (!match(call)) continue;
            BufferedBytes -= call.Message.Length;
            shares.Add(call.Holder, -call.Message.Length);
        }
        _bufferedCalls.RemoveAll(match);
    }

    /// <summary>The room ends: what it held no longer counts against anybody.</summary>
    public void Release()
    {
        RemoveBufferedCalls(_ => true);
        foreach (var (bytes, writer) in _propertyEntries.Values) shares.Add(writer, -bytes);
        _propertyEntries.Clear();
        Properties.Clear();
        PropertyBytes = 0;
    }

    /// <summary>
    /// How much a share grows by changes (measured as for <see cref="PropertyBytesAfter"/>) written by one of its
    /// holders: what is written, less what it replaces of holders <paramref name="inShare"/> picks.
    /// </summary>
    public long GrowthOf(Func<Holder, bool> inShare, IReadOnlyDictionary<string, int> entryBytes)
    {
        long growth = 0;
        foreach (var (key, bytes) in entryBytes)
        {
            growth += bytes;
            if (_propertyEntries.TryGetValue(key, out var before) && inShare(before.Writer)) growth -= before.Bytes;
        }
        return growth;
    }

    /// <summary>Scene views that a member took over; the others belong to the room (owner 0).</summary>
    public Dictionary<int, int> SceneOwners { get; } = [];

    /// <summary>When the last active member went; the room may end once its empty time-to-live has run from here.</summary>
    public long EmptySinceMs { get; private set; }

    /// <summary>Active members in actor order; index it to walk it without allocating.</summary>
    public IReadOnlyList<Member> ActiveMembers => _active;

    public int MemberCount => _members.Count;

    public bool HasInactiveMembers => _members.Count > _active.Count;

    public IEnumerable<Member> Members => _members.Values.OrderBy(m => m.ActorNumber);

    public RoomInfo ToInfo() => new(Name, MemberCount, MaxMembers, IsOpen, IsVisible, IsRemoved: false);

    public Member? GetMember(int actor) => _members.GetValueOrDefault(actor);

    public Member AddMember(string nickName, byte[] secret, ClientSession session)
    {
        var member = new Member(_nextActor++, nickName, secret);
        _members.Add(member.ActorNumber, member);
        Activate(member, session);
        return member;
    }

    public void Activate(Member member, ClientSession session)
    {
        member.Session = session;
        int index = 0;
        while (index < _active.Count && _active[index].ActorNumber < member.ActorNumber) index++;
        _active.Insert(index, member);
    }

    public void Deactivate(Member member, long nowMs)
    {
        member.Session = null;
        member.ExpiresAtMs = nowMs + MemberTimeToLiveMs;
        _active.Remove(member);
        if (_active.Count == 0) EmptySinceMs = nowMs;
    }

    public void Remove(Member member, long nowMs)
    {
        if (member.IsActive)
        {
            member.Session = null;
            _active.Remove(member);
            if (_active.Count == 0) EmptySinceMs = nowMs;
        }
        _members.Remove(member.ActorNumber);
    }

    /// <summary>Sets the master to the lowest active actor; true when that changed it.</summary>
    public bool UpdateMaster()
    {
        int master = _active.Count > 0 ? _active[0].ActorNumber : 0;
        if (master == MasterActor) return false;
        MasterActor = master;
        return true;
    }

    public bool CanEnd(long nowMs) => _members.Count == 0 && nowMs - EmptySinceMs >= EmptyRoomTimeToLiveMs;

    /// <summary>The owner of a view: a member's actor number, 0 for a scene view of the room, -1 for an unknown object.</summary>
    public int OwnerOf(int viewId)
    {
        if (ViewIds.IsSceneView(viewId)) return SceneOwners.GetValueOrDefault(viewId);
        return Objects.TryGetValue(viewId, out var obj) ? obj.Owner : -1;
    }

    /// <summary>Who may write a view's state stream: its owner, or the master for a view of the room.</summary>
    public bool Controls(int viewId, int actor)
    {
        int owner = OwnerOf(viewId);
        return owner == actor || (owner == 0 && actor == MasterActor);
    }

    public void SetOwner(int viewId, int owner)
    {
        if (ViewIds.IsSceneView(viewId))
        {
            if (owner == 0) SceneOwners.Remove(viewId);
            else SceneOwners[viewId] = owner;
        }
        else if (Objects.TryGetValue(viewId, out var obj)) obj.Owner = owner;
    }

    /// <summary>Null when every expected value holds (null expects the key absent), else the first key that does not.</summary>
    public string? FirstMismatch(IReadOnlyDictionary<string, object?> expected)
    {
        foreach (var (key, value) in expected)
        {
            Properties.TryGetValue(key, out var current);
            if (!ValueCodec.AreEqual(current, value)) return key;
        }
        return null;
    }

    /// <summary>How many properties the room would hold after <paramref name="changes"/>.</summary>
    public int CountAfter(IReadOnlyDictionary<string, object?> changes)
    {
        int count = Properties.Count;
        foreach (var (key, value) in changes)
        {
            bool present = Properties.ContainsKey(key);
            if (value is null && present) count--;
            else if (value is not null && !present) count++;
        }
        return count;
    }

    /// <summary>
    /// The size <see cref="PropertyBytes"/> would have after changes whose encoded entries take
    /// <paramref name="entryBytes"/> (0 for a removal).
    /// </summary>
    public long PropertyBytesAfter(IReadOnlyDictionary<string, int> entryBytes)
    {
        long total = PropertyBytes;
        foreach (var (key, bytes) in entryBytes) total += bytes - _propertyEntries.GetValueOrDefault(key).Bytes;
        return total;
    }

    /// <summary>Applies changes measured as for <see cref="PropertyBytesAfter"/>; what is written counts against <paramref name="writer"/>.</summary>
    public void Apply(IReadOnlyDictionary<string, object?> changes, IReadOnlyDictionary<string, int> entryBytes, Holder writer)
    {
        PropertyBytes = PropertyBytesAfter(entryBytes);
        foreach (var (key, value) in changes)
        {
            if (_propertyEntries.Remove(key, out var before)) shares.Add(before.Writer, -before.Bytes);
            if (value is null)
            {
                Properties.Remove(key);
                continue;
            }
            Properties[key] = value;
            _propertyEntries[key] = (entryBytes[key], writer);
            shares.Add(writer, entryBytes[key]);
        }
    }
}
