using System.Net;
using System.Net.Sockets;
using Corvane.AnchorCloud.Server;
using Corvane.App.Scenes;
using Corvane.App.Session;
using Corvane.Headset.Identity;
using Corvane.Headset.Tracking;
using Corvane.Hosting;
using Corvane.Lab.Scenarios;
using Corvane.Relay.Cluster;
using Corvane.Relay;
using Corvane.Relay.Server;

using static Corvane.App.Tests.MeetingSteps;

namespace Corvane.App.Tests;

/// <summary>
/// A meeting on a relay cluster survives the death of the node that held its room: the members come back
/// through the live node into a room of the same name, restore its frame and model from what they hold, and
/// stay aligned without aligning again; a newcomer aligns to the same anchor.
/// </summary>
public sealed class ClusterNodeDeathTests : IAsyncLifetime
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "corvane-cluster-room-" + Guid.NewGuid().ToString("N")[..12]);
    private readonly List<RelayClusterNode?> _nodes = [];
    private AnchorCloudServer? _cloud;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_folder);
        var identity = PlatformIdentity.Local.Verifier();
        _cloud = await AnchorCloudServer.StartAsync(new AnchorCloudServerOptions
        {
            DatabasePath = Path.Combine(_folder, "anchors.db"),
            Identity = identity,
            Port = 0,
            LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
        });
        var primary = FreeTcpPort();
        var clusterId = "room-test-" + primary;
        for (var i = 0; i < 2; i++)
        {
            _nodes.Add(await RelayClusterNode.StartAsync(0, new RelayServerSettings { Identity = identity, DisconnectTimeoutMs = 2000 },
                new RelayClusterOptions
                {
                    SiloPort = i == 0 ? primary : FreeTcpPort(),
                    PrimarySiloPort = primary,
                    ClusterId = clusterId,
                    Timings = new() { ReportInterval = TimeSpan.FromMilliseconds(200), NodeTimeout = TimeSpan.FromSeconds(2) },
                },
                new SilentLog()));
        }
    }

    [Fact]
    public async Task Members_whose_node_died_restore_the_room_on_the_live_node_and_stay_aligned()
    {
        var nodes = string.Join(",", _nodes.Select(node => $"127.0.0.1:{node!.Relay.Port}"));
        var server = new ServiceEndpoints("127.0.0.1", _nodes[0]!.Relay.Port, _cloud!.BaseAddress) { RelayNodes = nodes };
        await using var run = await CoLocationRun.StartAsync(Settings(), CorvaneScenes.AutomaticCoLocation, server: server);
        var host = run.Boot("host", "master", 0);
        Assert.True(run.CreateRoom(host));
        Assert.True(run.WaitFor("the host aligned", () => host.AlignedAnchor is not null));
        var room = host.World.Relay.CurrentRoom!.Name;
        var anchor = host.AlignedAnchor!.Uuid;
        var member = Join(run, room, "member", 1);
        Assert.True(run.WaitFor("the room model published", () => HasRoomData(host) && HasRoomData(member)));

        var dead = _nodes.FindIndex(node => node?.Relay.Port == RelayPortOf(host));
        await _nodes[dead]!.DisposeAsync();
        _nodes[dead] = null;
        var live = _nodes.Single(node => node is not null)!.Relay.Port;

        Assert.True(run.WaitFor("both back in the room on the live node, its frame and model restored", () =>
            new[] { host, member }.All(h => h.InRoom && h.World.Relay.CurrentRoom!.Name == room && RelayPortOf(h) == live && HasRoomData(h))
            && UserIds(host).Count == 2), Describe(host) + " / " + Describe(member));
        var newcomer = Join(run, room, "newcomer", 2);
        run.Settle(2);

        Assert.Empty(run.GaveUp);
        Assert.Equal(anchor, newcomer.AlignedAnchor!.Uuid);
        Assert.All(new[] { host, member }, h => Assert.Equal(anchor, h.AlignedAnchor!.Uuid));
        Assert.All(new[] { host, member }, h => Assert.Equal(1, h.CountLog("RealignRoutine: finished alignment!")));
        foreach (var other in new[] { member, newcomer })
        {
            Assert.True(FrameDisagreement.Measure(run.Room, host.World.Headset.WorldToPhysical, other.World.Headset.WorldToPhysical)
                .MaxDistanceMillimetres < 1f);
        }
    }

    public async Task DisposeAsync()
    {
        foreach (var node in _nodes.Where(node => node is not null).Reverse()) await node!.DisposeAsync();
        if (_cloud is not null) await _cloud.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    private static int RelayPortOf(LabHeadset headset) => ((Relay.Client.RelayClient)headset.World.Relay).Node.Port;

    private static string Describe(LabHeadset headset) =>
        $"{headset.Name}: {headset.World.Relay.State}, room {headset.World.Relay.CurrentRoom?.Name ?? "none"}, node {RelayPortOf(headset)}, "
        + $"room data {HasRoomData(headset)}, user ids {UserIds(headset).Count}";

    private static bool HasRoomData(LabHeadset headset) =>
        headset.World.Relay.CurrentRoom?.CustomProperties.ContainsKey(RelayAnchorManager.RoomDataKey) == true;



    private static CoLocationSettings Settings() =>
        new(Headsets: 3, AnchorNoiseMm: 0, FaultRate: 0, Seed: 11, ToleranceMm: null, CoLocationSettings.DefaultToleranceDegrees, StepTimeoutSeconds: 40);

    private static int FreeTcpPort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private sealed class SilentLog : IRelayLog
    {
        public void Info(string message) { }

        public void Warning(string message) { }

        public void Error(string message) { }
    }
}
