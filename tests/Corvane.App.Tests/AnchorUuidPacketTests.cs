using Corvane.App.Anchors;
using Corvane.App.Session;
using Corvane.Hosting;
using static Corvane.App.Tests.JoinFlowFixture;

namespace Corvane.App.Tests;

public class AnchorUuidPacketTests
{
    private const string Example = "00112233-4455-6677-8899-aabbccddeeff";
    /// <summary>
    /// Example in the order of Guid.ToByteArray: the first three groups have their bytes reversed,
    /// so 00112233 becomes 33 22 11 00, while the last eight bytes keep their order.
    /// </summary>
    private static readonly byte[] ExampleBytes = [0x33, 0x22, 0x11, 0x00, 0x55, 0x44, 0x77, 0x66, 0x88, 0x99, 0xaa, 0xbb, 0xcc, 0xdd, 0xee, 0xff];
    /// <summary>
    /// Sixteen 0xff bytes form the UUID that marks a packet as a no-op; wherever it stands in the
    /// packet, nothing is loaded.
    /// </summary>
    private static readonly byte[] NoOpBytes = Enumerable.Repeat((byte)0xff, 16).ToArray();
    private static readonly byte[] OtherBytes = Guid.Parse("0f0e0d0c-0b0a-0908-0706-050403020100").ToByteArray();

    /// <summary>
    /// Puts the type byte in front of the joined UUIDs, so two UUIDs give 1 + 2 * 16 = 33 bytes.
    /// </summary>
    private static byte[] Packet(byte type, params byte[][] uuids) => [type, .. uuids.SelectMany(u => u)];

    /// <summary>
    /// Each row holds a name, the packet, the exact check lines and the first loader lines. A size
    /// is valid when one less than it divides by 16: 20 leaves 3 over and 18 leaves 1, while a lone
    /// type byte passes as zero UUIDs. The row wrong in both size and type expects the size
    /// message, which fixes the order of the checks. A repeated UUID is counted once by the loader.
    /// </summary>
    public static TheoryData<string, byte[], string[], string[]> Packets => new()
    {
        {
            "one UUID", Packet(0, ExampleBytes),
            ["CheckForAnchorsShared : we received a valid uuid packet"],
            ["LoadAnchorsFromRemote: uuids count: 1", "LoadAnchorsFromRemote: uuid: " + Example]
        },
        {
            "the same UUID twice", Packet(0, ExampleBytes, ExampleBytes),
            ["CheckForAnchorsShared : we received a valid uuid packet"],
            ["LoadAnchorsFromRemote: uuids count: 1"]
        },
        {
            "two UUIDs", Packet(0, ExampleBytes, OtherBytes),
            ["CheckForAnchorsShared : we received a valid uuid packet"],
            ["LoadAnchorsFromRemote: uuids count: 2"]
        },
        { "no UUID", [0], ["CheckForAnchorsShared : we received a no-op packet"], [] },
        { "wrong type", [1], ["CheckForAnchorsShared : invalid packet type: 1"], [] },
        { "wrong type with a UUID", Packet(7, ExampleBytes), ["CheckForAnchorsShared : invalid packet type: 7"], [] },
        { "20 bytes", new byte[20], ["CheckForAnchorsShared: invalid packet size: 20 should be 1+16*numUuidsShared"], [] },
        { "wrong size and type", [9, .. ExampleBytes, 1], ["CheckForAnchorsShared: invalid packet size: 18 should be 1+16*numUuidsShared"], [] },
        { "empty", [], ["CheckForAnchorsShared: invalid packet size: 0 should be 1+16*numUuidsShared"], [] },
        {
            "the no-op UUID second", Packet(0, ExampleBytes, NoOpBytes),
            ["CheckForAnchorsShared : we received a valid uuid packet", "CheckForAnchorsShared : received the fakeUuid/noop... exiting"], []
        },
        {
            "the no-op UUID first", Packet(0, NoOpBytes, ExampleBytes),
            ["CheckForAnchorsShared : we received a valid uuid packet", "CheckForAnchorsShared : received the fakeUuid/noop... exiting"], []
        },
    };

    [Theory]
    [MemberData(nameof(Packets))]
    public async Task A_received_packet_is_checked_in_order_and_only_a_valid_one_reaches_the_loader(
        string _, byte[] packet, string[] checkLines, string[] loaderLines)
    {
        await using var lab = await StartAsync();
        var bob = lab.Add("bob");
        lab.Fleet.Step(2);
        // Startup has already written to the log, so the lines up to here are skipped and just
        // those caused by the packet are compared.
        int before = Lines(bob).Count;

        Run(bob, m => m.CheckForAnchorsShared(packet));

        var lines = Lines(bob).Skip(before).ToList();
        Assert.Equal(checkLines, lines.Where(l => l.StartsWith("CheckForAnchorsShared", StringComparison.Ordinal)));
        // Only as many loader lines as the row lists are compared, since the loader may log more.
        // For an empty list this comparison holds whatever was logged, so the next check is needed
        // to prove that the loader was not reached.
        Assert.Equal(loaderLines, lines.Where(l => l.StartsWith("LoadAnchorsFromRemote: uuid", StringComparison.Ordinal)).Take(loaderLines.Length));
        if (loaderLines.Length == 0) Assert.DoesNotContain(lines, l => l.StartsWith("LoadAnchorsFromRemote", StringComparison.Ordinal));
        Assert.Contains("CheckForAnchorsShared : found a packet...", SystemLines(bob));
        // App messages appear in the system log with a "Corvane: " prefix. This one must appear
        // without it, which shows that it was written to the system log directly.
        Assert.DoesNotContain(SystemLines(bob), l => l == "Corvane: CheckForAnchorsShared : found a packet...");
    }

    [Fact]
    public async Task A_packet_with_the_no_op_uuid_second_writes_the_first_uuid_to_the_system_log_only()
    {
        await using var lab = await StartAsync();
        var bob = lab.Add("bob");
        lab.Fleet.Step(2);

        Run(bob, m => m.CheckForAnchorsShared(Packet(0, ExampleBytes, NoOpBytes)));

        var system = SystemLines(bob);
        int first = system.IndexOf("CheckForAnchorsShared : unpacked uuid: " + Example);
        int noOp = system.IndexOf("CheckForAnchorsShared : unpacked uuid: ffffffff-ffff-ffff-ffff-ffffffffffff");
        int exit = system.IndexOf("Corvane: CheckForAnchorsShared : received the fakeUuid/noop... exiting");
        // IndexOf gives -1 for a missing line, so requiring the first index to be at least 0 and
        // each later one to be larger proves both presence and order. The first UUID is thus
        // unpacked before the no-op one ends the work.
        Assert.True(first >= 0 && first < noOp && noOp < exit);
        Assert.DoesNotContain(system, l => l.StartsWith("CheckForAnchorsShared : set of uuids shared", StringComparison.Ordinal));
    }

    [Fact]
    public async Task PackUuid_writes_the_example_in_its_byte_order_and_advances_the_offset()
    {
        await using var lab = await StartAsync();
        var bob = lab.Add("bob");
        lab.Fleet.Step(2);
        // Room for the type byte and two UUIDs, of which one is packed. The offset starts at 1 to
        // leave the type byte alone and must end at 1 + 16 = 17, with the last 16 bytes still
        // zero.
        var buffer = new byte[1 + 2 * RelayAnchorManager.UuidSize];
        int offset = 1;

        Run(bob, m => m.PackUuid(Guid.Parse(Example), buffer, ref offset));

        Assert.Equal(17, offset);
        Assert.Equal([0, .. ExampleBytes, .. new byte[16]], buffer);
        Assert.Equal("PackUuid: packing uuid: " + Example, Lines(bob)[^1]);
    }

    [Fact]
    public async Task A_publish_of_two_uuids_reaches_the_others_as_one_packet_in_array_order()
    {
        await using var lab = await StartAsync();
        var (alice, bob) = (lab.Add("alice"), lab.Add("bob"));
        lab.MeetInRoom(alice, bob);
        // Three UUIDs are passed with a count of 2, so the third must not be sent: the count
        // decides, not the length of the array.
        var uuids = new[] { Guid.Parse(Example), new Guid(OtherBytes), Guid.NewGuid() };

        Run(alice, m => m.PublishAnchorUuids(uuids, 2, isBuffered: false));
        lab.RunUntil(() => SystemLines(bob).Contains("CheckForAnchorsShared : set of uuids shared: 2"), "bob's packet");

        Assert.Equal(["PublishAnchorUuids: numUuids: 2", "PackUuid: packing uuid: " + Example, "PackUuid: packing uuid: " + uuids[1].ToString("D")],
            Lines(alice).TakeLast(3));
        Assert.Equal(["CheckForAnchorsShared : unpacked uuid: " + Example, "CheckForAnchorsShared : unpacked uuid: " + uuids[1].ToString("D")],
            SystemLines(bob).Where(l => l.StartsWith("CheckForAnchorsShared : unpacked uuid", StringComparison.Ordinal)));
        // The sender must not receive its own packet, or it would try to load the anchors it has
        // just published.
        Assert.DoesNotContain(SystemLines(alice), l => l.StartsWith("CheckForAnchorsShared", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_late_joiner_receives_every_buffered_publish_and_no_unbuffered_one()
    {
        await using var lab = await StartAsync();
        var (alice, bob, carol) = (lab.Add("alice"), lab.Add("bob"), lab.Add("carol"));
        lab.MeetInRoom(alice, bob);
        Run(alice, m => m.PublishAnchorUuids([Guid.Parse(Example)], 1, isBuffered: true));
        Run(alice, m => m.PublishAnchorUuids([new Guid(OtherBytes)], 1, isBuffered: true));
        Run(alice, m => m.PublishAnchorUuids([Guid.NewGuid()], 1, isBuffered: false));
        // Bob is in the room during all three publishes and gets the unbuffered one too. Waiting
        // for him makes sure that everything has been sent before carol joins.
        lab.RunUntil(() => SystemLines(bob).Count(l => l == "CheckForAnchorsShared : found a packet...") == 3, "bob's three packets");

        lab.RunUntilInLobby(carol);
        Run(carol, m => m.JoinRoomFromLobby("alice"));
        lab.RunUntil(() => UnpackedUuids(carol).Count >= 2, "carol's buffered packets");
        // Carol already has two packets here; the extra steps give the unbuffered one time to
        // arrive if it had been kept by mistake.
        lab.Fleet.Step(30);

        Assert.Equal(["CheckForAnchorsShared : unpacked uuid: " + Example, "CheckForAnchorsShared : unpacked uuid: " + new Guid(OtherBytes).ToString("D")],
            UnpackedUuids(carol));
    }

    [Fact]
    public async Task A_change_of_userids_reshares_each_listed_anchor_once_and_a_hidden_one_refuses_with_its_reason()
    {
        await using var lab = await StartAsync();
        var (alice, bob) = (lab.Add("alice"), lab.Add("bob"));
        lab.MeetInRoom(alice);
        var controller = Controller(alice);
        SharedAnchor Place() => In(alice, () =>
        {
            controller.PlaceAnchorAtRoot();
            return controller.colocationAnchor!;
        });
        var (first, second, hidden) = (Place(), Place(), Place());
        // Adds first and second twice. The list must keep one entry per anchor in the order of
        // first adding, or an anchor would be shared again more than once.
        foreach (var anchor in new[] { first, second, first, hidden, second })
            controller.AddSharedAnchorToLocalPlayer(anchor);
        In(alice, () => { hidden.OnHideButtonPressed(); return 0; });
        lab.Fleet.Step(5);
        int before = Lines(alice).Count;

        lab.RunUntilInLobby(bob);
        Run(bob, m => m.JoinRoomFromLobby("alice"));
        // The user IDs are separated by commas, so a comma means that a second user has been
        // added, which is the change that sets off the resharing.
        lab.RunUntil(() => UserIds(alice)?.Contains(',') == true, "bob's ID in userids");
        lab.Fleet.Step(2);

        Assert.Equal([first, second, hidden], controller.sharedanchorList);
        var lines = Lines(alice).Skip(before).ToList();
        // The hidden anchor stays in the list, so the three entries give two reshares and one
        // refusal.
        Assert.Equal(2, lines.Count(l => l == "ReshareAnchor: re-sharing anchor with all users in the room"));
        Assert.Single(lines, l => l == "Can't share - no associated spatial anchor");
    }

    private static List<string> UnpackedUuids(HeadsetWorld headset) =>
        SystemLines(headset).Where(l => l.StartsWith("CheckForAnchorsShared : unpacked uuid", StringComparison.Ordinal)).ToList();
}
