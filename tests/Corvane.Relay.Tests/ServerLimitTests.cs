/*
 * Checks what the relay server does when a client exceeds a limit or does not belong: it drops the
 * message, logs it, disconnects the client or refuses the connection. Most tests lower one setting
 * in the harness, push a client past it, wait for the log line or disconnect cause, and where
 * others could suffer, assert that they are still joined. Clients expected to be refused are built
 * as a TestSession and registered with AddPoller, because they never reach the connected state.
 * The last class starts servers directly to check that a port in use cannot be taken again.
 */
using Corvane.Platform.Multiplayer;
using Corvane.Relay.Protocol;
using Corvane.Relay.Protocol.Operations;
using Corvane.Relay.Tests.Support;

namespace Corvane.Relay.Tests;

public sealed class ServerLimitTests
{
    [Theory]
    [MemberData(nameof(Transports.All), MemberType = typeof(Transports))]
    public void An_oversized_property_value_is_dropped_and_logged_and_the_room_keeps_its_values(TransportKind kind)
    {
        // Only the value size limit changes: 2000 bytes is above 1024 and 100 is below it.
        using var relay = new RelayHarness(kind, new() { Limits = ProtocolLimits.Default with { MaxPropertyValueBytes = 1024 } });
        var alice = relay.Connect("alice");
        alice.Join("r");

        alice.Session.SetRoomProperties(new() { ["roomData"] = new byte[2000] }, null);
        alice.Session.SetRoomProperties(new() { ["small"] = new byte[100] }, null);
        // The small value is sent second, so its arrival marks the point where the large one has
        // been dealt with and the checks below can run.
        relay.WaitUntil(() => alice.PropertyUpdates.Count == 1, "the small value");

        Assert.True(relay.Log.Contains("above the limit of 1024"));
        Assert.False(alice.Room.CustomProperties.ContainsKey("roomData"));
        Assert.Equal(ClientState.Joined, alice.Session.State);
    }

    [Fact]
    public void A_client_that_keeps_sending_bad_messages_is_disconnected_and_the_others_carry_on()
    {
        using var relay = new RelayHarness(TransportKind.InProcess, new() { MaxViolations = 5 });
        var alice = relay.Connect("alice");
        var mallory = relay.Connect("mallory");
        alice.Join("r");
        mallory.Join("r");

        // Six bad messages against a limit of 5 go one past it, so the test does not depend on
        // whether the fifth or the sixth triggers the disconnect.
        for (int i = 0; i < 6; i++) mallory.SendRaw([(byte)MessageCode.Instantiate, 1, 2], Channel.Reliable);
        relay.WaitUntil(() => mallory.LastDisconnect == DisconnectCause.Kicked, "mallory being kicked");
        // Mallory joined second and so is actor 2 in the room.
        relay.WaitUntil(() => alice.Events.Contains("left 2"), "alice seeing mallory gone for good");

        Assert.True(relay.Log.Contains("disconnecting client"));
        Assert.Equal(ClientState.Joined, alice.Session.State);
    }

    [Fact]
    public void Messages_over_the_rate_limit_are_dropped()
    {
        // MaxViolations is far above the 100 calls sent, so alice cannot be disconnected for
        // violations before the rate limit is logged.
        using var relay = new RelayHarness(TransportKind.InProcess, new() { MaxMessagesPerSecond = 20, MaxViolations = 1000 });
        var alice = relay.Connect("alice");
        alice.Join("r");

        for (int i = 0; i < 100; i++) alice.Rpc(1, RpcTarget.Others, "Spam");
        relay.WaitUntil(() => relay.Log.Contains("over the limit of 20 messages per second"), "the rate limit");
    }

    /// <summary>
    /// Each row changes one of the three fields and keeps the other two acceptable, so a refusal
    /// can be pinned on that field.
    /// </summary>
    [Theory]
    [InlineData(99, "corvane", "local")]
    [InlineData(RelayProtocol.Version, "other app", "local")]
    [InlineData(RelayProtocol.Version, "corvane", "elsewhere")]
    public void A_client_of_another_protocol_application_or_region_is_refused(int version, string app, string region)
    {
        using var relay = new RelayHarness(TransportKind.InProcess);
        var stranger = new TestSession(relay, "x", relay.ClientSettings with { ProtocolVersion = version, AppName = app, Region = region });
        // WaitUntil can only see the refusal if this session is polled too, and the harness did
        // not create it.
        relay.AddPoller(stranger.Poll);

        stranger.Session.Connect();
        relay.WaitUntil(() => stranger.LastDisconnect is not null, "the refusal");
        Assert.Equal(DisconnectCause.Refused, stranger.LastDisconnect);
    }

    [Theory]
    [MemberData(nameof(Transports.All), MemberType = typeof(Transports))]
    public void A_full_server_refuses_the_next_connection_as_full(TransportKind kind)
    {
        using var relay = new RelayHarness(kind, new() { MaxConnections = 1 });
        // Takes the only slot, so the second session finds the server full.
        relay.Connect("first");
        var second = new TestSession(relay, "second");
        relay.AddPoller(second.Poll);

        second.Session.Connect();
        relay.WaitUntil(() => second.LastDisconnect is not null, "the refusal");
        Assert.Equal(DisconnectCause.ServerFull, second.LastDisconnect);
    }

    [Fact]
    public void A_second_hello_is_dropped_as_out_of_turn()
    {
        using var relay = new RelayHarness(TransportKind.InProcess);
        var alice = relay.Connect("alice");
        // The version, application and region match, so only the timing is wrong. Alice has joined
        // no room, hence requireRoom: false.
        alice.Send(new Hello(RelayProtocol.Version, "corvane", "local", RelayHarness.Platform.IssueFor(1)).Write, requireRoom: false);
        relay.WaitUntil(() => relay.Log.Contains("a second hello"), "the second hello refused");
    }
}

public sealed class SharedPortTests
{
    [Fact]
    public void A_second_server_cannot_join_the_port_of_one_whose_sockets_share_it()
    {
        // Elsewhere the test returns early and passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        // Port 0 lets the system pick a free port, which first.Port then reports.
        using var first = Server.RelayServer.Start(0, new() { UdpLanes = 2 }, new RecordingLog());

        // Tried with two lanes and with default settings, since the port must stay closed to both.
        Assert.Throws<System.Net.Sockets.SocketException>(() => Server.RelayServer.Start(first.Port, new() { UdpLanes = 2 }, new RecordingLog()));
        Assert.Throws<System.Net.Sockets.SocketException>(() => Server.RelayServer.Start(first.Port, new(), new RecordingLog()));
    }
}
