/*
 * Carries a join answer as a flat sequence of fields with no tags, so writing and reading must
 * keep the same order. The size bound adds up the same layout and has to change along with it.
 */
namespace Corvane.Relay.Protocol.Events;

/// <summary>
/// The client is in the room: everything it needs to mirror the room. Buffered calls follow as separate
/// <see cref="MessageCode.RpcCall"/> messages, before any live traffic.
/// </summary>
internal sealed record Joined(
    bool Created,
    string Room,
    int LocalActor,
    byte[] RejoinSecret,
    int MaxMembers,
    bool IsOpen,
    bool IsVisible,
    int MasterActor,
    IReadOnlyList<MemberRecord> Members,
    IReadOnlyDictionary<string, object?> Properties,
    IReadOnlyList<ObjectRecord> Objects,
    IReadOnlyList<ViewOwner> SceneOwners)
{
    public void Write(PacketWriter w)
    {
        w.Code(MessageCode.Joined);
        w.Bool(Created);
        w.String(Room);
        w.Int32(LocalActor);
        // Written without a length, so it must be exactly SecretLength bytes or the reader
        // misplaces every field after it.
        w.Raw(RejoinSecret);
        w.Count(MaxMembers);
        w.Bool(IsOpen);
        w.Bool(IsVisible);
        w.Int32(MasterActor);
        w.Count(Members.Count);
        foreach (var m in Members) m.Write(w);
        PropertyTable.Write(w, Properties);
        w.Count(Objects.Count);
        foreach (var o in Objects) o.Write(w);
        w.Count(SceneOwners.Count);
        foreach (var s in SceneOwners)
        {
            w.Int32(s.ViewId);
            w.Int32(s.Owner);
        }
    }

    /// <summary>
    /// The most a join answer takes for a room within these bounds: names at their longest, every member slot
    /// and object used, and every scene view taken over.
    /// </summary>
    internal static long LargestBytes(ProtocolLimits l, int maxMembers, int propertyBytes, int maxObjects)
    {
        // A count is allowed 5 bytes, and a pose seven 4-byte values, 28 bytes.
        const int CountBytes = 5, PoseBytes = 7 * 4;
        long name = CountBytes + l.MaxNameBytes;
        long header = 1 + 1 + name + 4 + Operations.RejoinRoom.SecretLength + CountBytes + 1 + 1 + 4;
        // With 8 members and names of up to 64 bytes, a name takes 69 and the members 5 + 8 * (4 +
        // 69 + 1) = 597 bytes. The long name keeps the product in 64 bits.
        long members = CountBytes + maxMembers * (4 + name + 1);
        long properties = CountBytes + (long)propertyBytes;
        long objects = CountBytes + maxObjects * (4 + name + 4 + 4 + PoseBytes);
        long sceneOwners = CountBytes + (Platform.Multiplayer.ViewIds.PerActor - 1) * 8L;
        return header + members + properties + objects + sceneOwners;
    }

    /// <summary>
    /// Starts at the created flag: the message code that Write puts first must already have been
    /// consumed.
    /// </summary>
    public static Joined Read(ref PacketReader r, ProtocolLimits l)
    {
        bool created = r.Bool();
        string room = r.Name(l.MaxNameBytes, "room name");
        int actor = MemberRecord.Actor(ref r);
        if (r.Remaining < Operations.RejoinRoom.SecretLength) throw new ProtocolException("rejoin secret missing");
        // Copied out, so the record does not depend on the packet's buffer.
        byte[] secret = r.Rest[..Operations.RejoinRoom.SecretLength].ToArray();
        r.Skip(secret.Length);
        int max = r.Count(l.MaxMembers, "member maximum");
        bool open = r.Bool(), visible = r.Bool();
        int master = r.Int32();
        var members = new MemberRecord[r.Count(l.MaxMembers, "member count")];
        for (int i = 0; i < members.Length; i++) members[i] = MemberRecord.Read(ref r, l);
        var properties = PropertyTable.Read(ref r, l);
        // Capped by the bytes left as well, so a short message cannot claim a huge count and have
        // a large array allocated for it.
        var objects = new ObjectRecord[r.Count(Math.Min(l.MaxObjects, r.Remaining), "object count")];
        for (int i = 0; i < objects.Length; i++) objects[i] = ObjectRecord.Read(ref r, l);
        // An owner takes two 4-byte integers, so 40 bytes left allow a count of at most 5.
        var owners = new ViewOwner[r.Count(Math.Min(l.MaxObjects, r.Remaining / 8), "view owner count")];
        // Arguments are evaluated left to right, which matches the written order of view ID, then
        // owner.
        for (int i = 0; i < owners.Length; i++) owners[i] = new ViewOwner(r.Int32(), r.Int32());
        r.End();
        return new Joined(created, room, actor, secret, max, open, visible, master, members, properties, objects, owners);
    }
}
