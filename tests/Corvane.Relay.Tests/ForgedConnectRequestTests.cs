/*
 * Replays a connect request from a connected member's own port and checks that the member keeps
 * its session. A second member then sends 100 numbered updates, which the victim must receive
 * complete and in order. The final wait for the log line proves that the forged datagrams reached
 * the server, without which the test would pass for nothing.
 */
using System.Net;
using Corvane.Relay.Tests.Support;
using Corvane.Relay.Transport;

namespace Corvane.Relay.Tests;

/// <summary>A connect request forged with a connected member's address and port leaves the member's session as it was.</summary>
public class ForgedConnectRequestTests
{
    [Theory]
    [InlineData(TransportKind.Udp)]
    [InlineData(TransportKind.UdpLanes)]
    public void A_forged_connect_request_from_a_members_endpoint_does_not_drop_the_member(TransportKind kind)
    {
        using var harness = new RelayHarness(kind);
        // Kept from the factory because the forged datagrams must carry the port this transport is
        // bound to.
        LiteNetClientTransport? victimTransport = null;
        var victim = harness.Connect("victim", () => victimTransport = new LiteNetClientTransport(harness.ClientSettings.DisconnectTimeoutMs));
        victim.Join("room");
        var sender = harness.Connect("sender");
        sender.Join("room");

        var forged = SpoofedUdp.CaptureConnectRequest("corvane");
        Assert.Equal(43, forged.Length);
        for (int i = 0; i < 3; i++) SpoofedUdp.Send(victimTransport!.LocalPort, new IPEndPoint(IPAddress.Loopback, harness.Server.Port), forged);

        for (int i = 0; i < 100; i++) sender.Session.SetRoomProperties(new() { ["n"] = i }, null);
        // A disconnect ends the wait too, so a dropped victim fails at the next assertion and not
        // by timeout.
        harness.WaitUntil(() => victim.PropertyUpdates.Count(u => u.ContainsKey("n")) == 100 || victim.LastDisconnect is not null, "100 updates at the victim");
        Assert.Null(victim.LastDisconnect);
        Assert.Equal(Enumerable.Range(0, 100), victim.PropertyUpdates.Where(u => u.ContainsKey("n")).Select(u => (int)u["n"]!));
        harness.WaitUntil(() => harness.Log.Lines.Any(l => l.Contains("a connect request from its address and port that it did not send")), "the dropped request's log line");
    }
}
