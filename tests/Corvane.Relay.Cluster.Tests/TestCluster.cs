using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Corvane.Identity;
using Corvane.Relay.Cluster;
using Corvane.Relay.Cluster.Directory;
using Corvane.Relay.Client;
using Corvane.Relay.Server;
using Corvane.Relay.Transport;

namespace Corvane.Relay.Cluster.Tests;

/// <summary>
/// Relay nodes of one localhost cluster in this process, each with its own silo and UDP port, and clients
/// that connect to any of them; waits poll every client until an outcome holds.
/// </summary>
internal sealed class TestCluster : IAsyncDisposable
{
    public static readonly TimeSpan WaitLimit = TimeSpan.FromSeconds(30);

    private readonly List<TestClient> _clients = [];
    private readonly int _primarySiloPort = FreeTcpPort();
    /// <summary>
    /// A fresh ID for each instance keeps clusters of different tests apart.
    /// </summary>
    private readonly string _clusterId = "test-" + Guid.NewGuid().ToString("N");
    /// <summary>
    /// One key signs the clients' credentials and backs the verifier of each node, so a client can
    /// sign in at any of them.
    /// </summary>
    private readonly CredentialIssuer _platform = new(ECDsa.Create(ECCurve.NamedCurves.nistP256));
    private ulong _nextUserId = 1000;

    public List<RelayClusterNode?> Nodes { get; } = [];

    /// <summary>
    /// The timeout is ten report intervals (2000 / 200 ms), so one late report does not make a node
    /// look dead.
    /// </summary>
    public DirectoryTimings Timings { get; } = new()
    {
        ReportInterval = TimeSpan.FromMilliseconds(200),
        NodeTimeout = TimeSpan.FromSeconds(2),
    };

    /// <summary>Membership in this PostgreSQL database (a connection string); null for the localhost form.</summary>
    private string? _postgres;

    public static async Task<TestCluster> StartAsync(int nodes, string? postgres = null)
    {
        var cluster = new TestCluster { _postgres = postgres };
        for (var i = 0; i < nodes; i++) await cluster.AddNodeAsync();
        return cluster;
    }

    public async Task<RelayClusterNode> AddNodeAsync()
    {
        // A port found free can be taken by another process before the silo binds it; a node that is not the
        // localhost primary then simply tries another one.
        for (var attempt = 1; ; attempt++)
        {
            var primary = Nodes.Count == 0 && _postgres is null;
            var siloPort = primary ? _primarySiloPort : FreeTcpPort();
            try
            {
                var node = await RelayClusterNode.StartAsync(0,
                    new RelayServerSettings { DisconnectTimeoutMs = 2000, RoomListIntervalMs = 20, Identity = _platform.Verifier() },
                    new RelayClusterOptions
                    {
                        SiloPort = siloPort,
                        PrimarySiloPort = _primarySiloPort,
                        ClusterId = _clusterId,
                        Postgres = _postgres,
                        Timings = Timings,
                    },
                    new SilentLog());
                Nodes.Add(node);
                return node;
            }
            catch (InvalidOperationException error) when (!primary && attempt < 3 && error.GetBaseException() is SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse })
            {
            }
        }
    }

    /// <summary>Stops a node's relay and silo; its clients see a disconnect.</summary>
    public async Task StopNodeAsync(int index)
    {
        await Nodes[index]!.DisposeAsync();
        // The slot is kept so that the indexes of the other nodes still hold.
        Nodes[index] = null;
    }

    /// <summary>Stops a node as a crash would: the others learn of it only by probing.</summary>
    public async Task KillNodeAsync(int index)
    {
        await Nodes[index]!.AbandonAsync();
        Nodes[index] = null;
    }

    public int PortOf(int node) => Nodes[node]!.Relay.Port;

    /// <summary>A client of this cluster's platform that has not connected yet; polled with the others.</summary>
    public TestClient Add(RelaySettings settings, string nickName, Func<IClientTransport>? transport = null)
    {
        var client = new TestClient(settings, nickName, _platform, ++_nextUserId, transport ?? (() => new LiteNetClientTransport(2000)));
        _clients.Add(client);
        return client;
    }

    public TestClient Connect(int node, string nickName)
    {
        // The increment comes first, so the first client is user 1001 and no two share an ID.
        var client = new TestClient(PortOf(node), nickName, _platform, ++_nextUserId);
        _clients.Add(client);
        client.Session.Connect();
        WaitUntil(() => client.Session.State == Platform.Multiplayer.ClientState.ConnectedToMaster, $"{nickName} connecting");
        return client;
    }

    /// <summary>Puts a member into a room of its own on <paramref name="node"/>, so that the directory places the next new room elsewhere.</summary>
    public TestClient LoadNode(int node)
    {
        var busy = Connect(node, "busy");
        busy.JoinOrCreate("busy");
        WaitUntil(() => busy.InRoom("busy"), "the busy room");
        return busy;
    }

    public void WaitUntil(Func<bool> condition, string what, TimeSpan? limit = null)
    {
        var clock = Stopwatch.StartNew();
        var until = limit ?? WaitLimit;
        while (!condition())
        {
            if (clock.Elapsed > until) throw new TimeoutException($"Waited {until.TotalSeconds} s for {what}.");
            Poll();
        }
    }

    /// <summary>Polls every client once, after a short pause.</summary>
    public void Poll()
    {
        foreach (var client in _clients.ToArray()) client.Session.Poll();
        Thread.Sleep(2);
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var client in _clients) client.Session.Close();
        // Last started goes first, which leaves the primary silo, if still running, until the end.
        foreach (var node in Nodes.Where(node => node is not null).Reverse()) await node!.DisposeAsync();
    }

    /// <summary>A UDP port nobody listens on (it was free a moment ago).</summary>
    public static int FreeUdpPort()
    {
        using var socket = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.Client.LocalEndPoint!).Port;
    }

    public static int FreeTcpPort()
    {
        // Port 0 lets the system choose; disposing the listener on return releases the port for
        // the silo to bind.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public sealed class SilentLog : IRelayLog
    {
        public void Info(string message) { }

        public void Warning(string message) { }

        public void Error(string message) => Console.Error.WriteLine(message);
    }
}
