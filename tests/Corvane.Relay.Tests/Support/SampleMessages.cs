/*
 * Builds encoded messages for both directions, what clients ask of the server and what the server
 * tells them, and derives damaged variants for tests that feed a decoder bad input. Both lists are
 * filled once, when the class is initialised, through Encode, which runs a message's writer
 * against a fresh PacketWriter. Mutations takes either list and a seed, and never alters the
 * shared samples.
 */
using System.Numerics;
using Corvane.Platform.Multiplayer;
using Corvane.Relay.Protocol;
using Corvane.Relay.Protocol.Events;
using Corvane.Relay.Protocol.Operations;
using Corvane.Relay.Protocol.Streams;

namespace Corvane.Relay.Tests.Support;

/// <summary>One well-formed message of every kind, to mutate.</summary>
internal static class SampleMessages
{
    /// <summary>
    /// View ids such as 1 * ViewIds.PerActor + 7 fall in actor 1's range, so the creating,
    /// destroying and ownership samples name the same object.
    /// </summary>
    public static IReadOnlyList<byte[]> Operations { get; } =
    [
        Encode(new Hello(RelayProtocol.Version, "corvane", "local", RelayHarness.Platform.IssueFor(1)).Write),
        Encode(w => w.Code(MessageCode.JoinLobby)),
        Encode(new JoinOrCreateRoom("room", "nick", new RoomOptions { MaxMembers = 16, MemberTimeToLiveMs = 1000 }).Write),
        Encode(new RejoinRoom("room", 1, new byte[16], "nick").Write),
        Encode(new SetNickName("nick").Write),
        Encode(new SetRoomProperties(new() { ["userids"] = "5,12", ["roomData"] = new byte[40], ["n"] = new[] { 1, 2 } }, new() { ["userids"] = "5" }).Write),
        Encode(new Instantiate(1 * ViewIds.PerActor + 7, "Cube", new Pose(Vector3.One, Quaternion.Identity)).Write),
        Encode(new Destroy(1 * ViewIds.PerActor + 7).Write),
        Encode(w => Rpc.Write(w, 1, RpcTarget.OthersBuffered, "CheckForAnchorsShared", [new byte[17], "text", 3, 2.5f, new[] { "a" }])),
        Encode(new RequestOwnership(1 * ViewIds.PerActor + 7, 1).Write),
        Encode(new TransferOwnership(1 * ViewIds.PerActor + 7, 2).Write),
        Encode(w =>
        {
            // The two items are encoded in a writer of their own because the entry takes them as a
            // finished span.
            var items = new PacketWriter();
            items.Count(2);
            ValueCodec.Write(items, Vector3.UnitY);
            ValueCodec.Write(items, "A");
            // BeginBatch returns an offset that EndEntries takes back together with the entry
            // count, 1 here, so the entries have to be written between the two calls.
            int offset = StreamMessages.BeginBatch(w);
            StreamEntry.Write(w, 1, 3, items.WrittenSpan);
            StreamMessages.EndEntries(w, offset, 1);
        }),
    ];

    /// <summary>
    /// The remote call is encoded in two stages: an inner Encode turns its body into bytes, which
    /// the outer message then carries.
    /// </summary>
    public static IReadOnlyList<byte[]> Events { get; } =
    [
        Encode(new Welcome("local").Write),
        Encode(new RoomList(true, [new RoomInfo("a", 2, 16, true, true, false), new RoomInfo("b", 0, 0, false, false, true)]).Write),
        Encode(new JoinFailed(RoomFailure.RoomFull, "full").Write),
        Encode(new Joined(true, "room", 1, new byte[16], 16, true, true, 1,
            [new MemberRecord(1, "a", false), new MemberRecord(2, "b", true)],
            new Dictionary<string, object?> { ["userids"] = "5" },
            [new ObjectRecord(1 * ViewIds.PerActor + 1, "Cube", 1, 1, new Pose(Vector3.Zero, Quaternion.Identity))],
            [new ViewOwner(3, 2)]).Write),
        Encode(new MemberEntered(new MemberRecord(2, "b", false), false).Write),
        Encode(new MemberLeft(2, true).Write),
        Encode(new MasterChanged(2).Write),
        Encode(new NickNameChanged(2, "bee").Write),
        Encode(new PropertiesChanged(1, new Dictionary<string, object?> { ["roomData"] = new byte[10] }).Write),
        Encode(new PropertiesRefused("no", ["userids"]).Write),
        Encode(new Instantiated(new ObjectRecord(2 * ViewIds.PerActor + 1, "Cube", 2, 2, new Pose(Vector3.One, Quaternion.Identity))).Write),
        Encode(new Destroyed(2 * ViewIds.PerActor + 1).Write),
        Encode(w => RpcCall.Write(w, 2, 1, Encode(b => RpcBody.Write(b, "SendSessionStart", [])))),
        Encode(new OwnerChanged(3, 2, 0).Write),
        Encode(new OperationRefused(MessageCode.Rpc, 1, "no").Write),
    ];

    /// <summary>Random messages, and the samples with bytes flipped, cut off, extended or with a huge length spliced in.</summary>
    public static IEnumerable<byte[]> Mutations(IReadOnlyList<byte[]> samples, int seed, int count)
    {
        // As an iterator this body runs only when enumerated, and each enumeration starts a new
        // Random from the seed, so enumerating again repeats the same sequence. An empty sample
        // list throws at the first draw.
        var random = new Random(seed);
        for (int i = 0; i < count; i++)
        {
            var sample = samples[random.Next(samples.Count)];
            // Draws 0 to 5, and 5 falls to the default, so the six kinds of damage are equally
            // likely.
            switch (random.Next(6))
            {
                case 0:
                {
                    // The length is 0 to 63, so an empty message can come up.
                    var bytes = new byte[random.Next(0, 64)];
                    random.NextBytes(bytes);
                    yield return bytes;
                    break;
                }
                case 1:
                {
                    var bytes = (byte[])sample.Clone();
                    // Overwrites one to three bytes, the code included. A draw may hit the same
                    // place twice or pick the value already there, so the result can still equal
                    // the sample.
                    for (int n = random.Next(1, 4); n > 0; n--) bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
                    yield return bytes;
                    break;
                }
                // The upper bound is exclusive, so at least one byte is lost, and possibly the
                // whole message.
                case 2: yield return sample[..random.Next(sample.Length)]; break;
                case 3:
                {
                    var extra = new byte[random.Next(1, 16)];
                    random.NextBytes(extra);
                    yield return [.. sample, .. extra];
                    break;
                }
                case 4:
                {
                    // Starting at 1 keeps the message code in front of the splice. For a sample of
                    // one byte, Next(1, 1) gives 1 and the five bytes land at the end.
                    int at = random.Next(1, sample.Length);
                    yield return [.. sample[..at], 0xFF, 0xFF, 0xFF, 0xFF, 0x0F, .. sample[at..]];
                    break;
                }
                default:
                {
                    // Keep the code, scramble the body.
                    var bytes = (byte[])sample.Clone();
                    // A sample of one byte has no body, so it comes out unchanged.
                    random.NextBytes(bytes.AsSpan(1));
                    yield return bytes;
                    break;
                }
            }
        }
    }

    private static byte[] Encode(Action<PacketWriter> write)
    {
        var w = new PacketWriter();
        write(w);
        return w.ToArray();
    }
}
