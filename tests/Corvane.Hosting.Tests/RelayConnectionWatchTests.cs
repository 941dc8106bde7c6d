using System.Net;
using System.Net.Sockets;
using Corvane.App.Scenes;
using Corvane.Hosting;
using Corvane.Hosting.Tests.Support;
using Corvane.Identity;
using Corvane.Relay.Server;
using static Corvane.Hosting.Tests.Support.TestProcesses;

namespace Corvane.Hosting.Tests;

/// <summary>
/// A headset whose relay does not answer: the failure is kept for its label, told once on the terminal, and cleared when
/// the relay comes; a relay that then stops is told in words, on the terminal and in the headset's log.
/// </summary>
public sealed class RelayConnectionWatchTests : ScratchLabTest
{
    [Fact]
    public void An_unreachable_relay_is_reported_once_while_the_session_retries_and_cleared_when_it_connects()
    {
        var port = FreeUdpPort();
        using var fleet = new HeadsetFleet(Lab.Endpoints with { RelayPort = port });
        var headset = fleet.Add(new HeadsetSetup
        {
            ProfileName = "offline", ProfileRoot = Lab.ProfileRoot, Scene = CorvaneScenes.ManualCoLocation, OriginSeed = 1,
        });
        var terminal = new StringWriter();
        var watch = new RelayConnectionWatch(headset.Relay, headset.Name, $"127.0.0.1:{port}", terminal);

        // The session manager tries again after each failure; wait for a second failure so the retry is covered.
        var failures = 0;
        headset.Relay.Disconnected += _ => failures++;
        Assert.True(fleet.RunUntil(() => failures >= 2, 120), "the connection attempts never failed");

        Assert.False(watch.EverConnected);
        Assert.Equal($"cannot reach the relay at 127.0.0.1:{port} (ServerUnreachable)", watch.Problem);
        Assert.Equal($"relay 127.0.0.1:{port} unreachable", watch.ShortProblem);
        Assert.Equal([$"corvane: offline cannot reach the relay at 127.0.0.1:{port} (ServerUnreachable); trying again"], Lines(terminal));

        var relay = RelayServer.Start(port, new RelayServerSettings { Identity = PlatformIdentity.Local.Verifier() });
        Assert.True(fleet.RunUntil(() => watch.EverConnected, 120), "the session did not connect once the relay was there");

        Assert.Null(watch.Problem);
        Assert.Equal($"corvane: offline is connected to the relay at 127.0.0.1:{port}", Lines(terminal)[^1]);

        relay.Dispose();
        Assert.True(fleet.RunUntil(() => watch.LastFailure is not null, 120), "the stopped relay was never noticed");
        Assert.Equal($"relay 127.0.0.1:{port} shut down", watch.ShortProblem);
        Assert.Equal($"corvane: offline lost the relay at 127.0.0.1:{port}: the relay server shut down (ServerShutdown); trying again", Lines(terminal)[^1]);
        Assert.True(headset.World.Log.Contains("Corvane: Connection to the relay lost: the relay server shut down. Reconnecting."), "the log does not say the relay shut down");
    }

    private static string[] Lines(StringWriter writer) => writer.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}
