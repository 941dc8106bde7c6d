using Corvane.Platform.Multiplayer;
using Corvane.Relay.Tests.Support;

namespace Corvane.Relay.Tests;

/// <summary>
/// One actor with many connections gets a share of the server, not all of it: connections per user and per
/// credential, rooms and held bytes per user and per address block, so a second user can always connect and
/// create a room.
/// </summary>
public sealed class ServerShareTests
{
    [Fact]
    public void A_user_past_its_connections_is_refused_as_full_and_another_user_still_connects()
    {
        using var relay = new RelayHarness(TransportKind.InProcess, new() { MaxConnectionsPerUser = 2 });
        var settings = relay.ClientSettingsFor(77);
        var sessions = Enumerable.Range(0, 3).Select(i => new TestSession(relay, $"mallory {i}", settings)).ToList();
        sessions.ForEach(s => relay.AddPoller(s.Poll));
        sessions.ForEach(s => s.Session.Connect());

        relay.WaitUntil(() => sessions.Count(s => s.Session.State == ClientState.ConnectedToMaster) == 2 && sessions.Any(s => s.LastDisconnect is not null), "two in, one refused");
        Assert.Equal(DisconnectCause.ServerFull, sessions.Single(s => s.LastDisconnect is not null).LastDisconnect);
        Assert.True(relay.Log.Contains("user 77 has 2 live connections already"));
        relay.Connect("alice");
    }

    [Fact]
    public void A_credential_backs_one_connection_a_replay_of_it_is_refused()
    {
        using var relay = new RelayHarness(TransportKind.InProcess);
        string credential = RelayHarness.Platform.IssueFor(78);
        var settings = relay.ClientSettingsFor(78) with { Credentials = () => credential };
        var first = new TestSession(relay, "first", settings);
        var replay = new TestSession(relay, "replay", settings);
        relay.AddPoller(first.Poll);
        relay.AddPoller(replay.Poll);

        first.ConnectAndWait();
        replay.Session.Connect();
        relay.WaitUntil(() => replay.LastDisconnect is not null, "the replay's refusal");

        Assert.Equal(DisconnectCause.Refused, replay.LastDisconnect);
        Assert.True(relay.Log.Contains("its credential backs 1 live connection(s) already"));
        Assert.Equal(ClientState.ConnectedToMaster, first.Session.State);
    }

    [Fact]
    public void A_user_past_its_rooms_is_refused_as_busy_and_another_user_still_creates_one()
    {
        using var relay = new RelayHarness(TransportKind.InProcess, new() { MaxRoomsPerUser = 3 });
        var settings = relay.ClientSettingsFor(79);
        var squatters = Enumerable.Range(0, 4).Select(i => new TestSession(relay, $"squatter {i}", settings with { Credentials = () => RelayHarness.Platform.IssueFor(79) })).ToList();
        foreach (var squatter in squatters)
        {
            relay.AddPoller(squatter.Poll);
            squatter.ConnectAndWait();
        }
        for (int i = 0; i < 3; i++) squatters[i].Join($"hidden {i}", new RoomOptions { IsVisible = false, EmptyRoomTimeToLiveMs = 300_000 });

        Assert.True(squatters[3].Session.JoinOrCreateRoom("hidden 3", new RoomOptions()));
        relay.WaitUntil(() => squatters[3].Events.Contains("join failed ServerBusy"), "the fourth room refused");
        var alice = relay.Connect("alice");
        alice.Join("alice");
        Assert.True(alice.LastJoined!.Created);
    }

    [Fact]
    public void The_clients_of_one_address_block_share_its_rooms()
    {
        using var relay = new RelayHarness(TransportKind.Udp, new() { MaxRoomsPerAddressBlock = 2 });
        var clients = Enumerable.Range(0, 3).Select(i => relay.Connect($"neighbour {i}")).ToList();
        clients[0].Join("one");
        clients[1].Join("two");

        Assert.True(clients[2].Session.JoinOrCreateRoom("three", new RoomOptions()));
        relay.WaitUntil(() => clients[2].Events.Contains("join failed ServerBusy"), "the block's third room refused");
        Assert.True(relay.Log.Contains("Clients of 127.0.0.0/24 created 2"));
        // Joining a room that is there takes nothing of the block's share.
        clients[2].Join("one");
    }

    public static TheoryData<TransportKind, string> HeldShares => new()
    {
        { TransportKind.InProcess, "for user" },
        { TransportKind.Udp, "for 127.0.0.0/24" },
    };

    [Theory]
    [MemberData(nameof(HeldShares))]
    public void A_user_or_block_past_its_share_of_held_bytes_is_refused_growth_and_may_still_shrink(TransportKind kind, string share)
    {
        var settings = kind == TransportKind.InProcess
            ? new Server.RelayServerSettings { MaxHeldBytesPerUser = 200 * 1024 }
            : new Server.RelayServerSettings { MaxHeldBytesPerAddressBlock = 200 * 1024 };
        using var relay = new RelayHarness(kind, settings with { MaxInboundBytesPerSecond = 64 * 1024 * 1024 });
        var userSettings = relay.ClientSettingsFor(80);
        var first = new TestSession(relay, "first", userSettings with { Credentials = () => RelayHarness.Platform.IssueFor(80) });
        var second = new TestSession(relay, "second", userSettings with { Credentials = () => RelayHarness.Platform.IssueFor(kind == TransportKind.InProcess ? 80UL : 81UL) });
        foreach (var s in new[] { first, second })
        {
            relay.AddPoller(s.Poll);
            s.ConnectAndWait();
        }
        first.Join("a");
        second.Join("b");

        first.Session.SetRoomProperties(new() { ["roomData"] = new byte[120 * 1024] }, null);
        relay.WaitUntil(() => first.PropertyUpdates.Count == 1, "the first model");
        second.Session.SetRoomProperties(new() { ["roomData"] = new byte[120 * 1024] }, null);
        relay.WaitUntil(() => second.Refusals.Count == 1, "the second model refused");
        Assert.Contains($"The server is full {share}", second.Refusals[0]);

        first.Session.SetRoomProperties(new() { ["roomData"] = new byte[10] }, null);
        relay.WaitUntil(() => first.PropertyUpdates.Count == 2, "the first model shrinking");
        second.Session.SetRoomProperties(new() { ["roomData"] = new byte[120 * 1024] }, null);
        relay.WaitUntil(() => second.PropertyUpdates.Count == 1, "the second model once the share has room");
        var other = relay.Connect("other");
        other.Join("c");
        if (kind == TransportKind.InProcess)
        {
            // Another user's share is its own.
            other.Session.SetRoomProperties(new() { ["roomData"] = new byte[120 * 1024] }, null);
            relay.WaitUntil(() => other.PropertyUpdates.Count == 1, "another user's model");
        }
    }
}
