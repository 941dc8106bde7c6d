using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Corvane.Platform.Multiplayer;
using Corvane.Relay.Client;
using Corvane.Relay.Client.Session;
using Corvane.Relay.Server;
using Corvane.Relay.Tests.Support;
using Corvane.Relay.Transport;

namespace Corvane.Relay.Tests;

/// <summary>
/// A relay named by a host that resolves to several addresses, a server at each (one port, 127.0.0.1–3): the name
/// is a list of those nodes, so first connects spread over them, a dead one is passed over and a member whose
/// node stops comes back through another.
/// </summary>
public sealed class NameOfSeveralNodesTests : IDisposable
{
    private const string Name = "nodes.corvane.test";
    private const int DisconnectTimeoutMs = 1500;
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);
    private static readonly IPAddress[] Addresses = [IPAddress.Parse("127.0.0.1"), IPAddress.Parse("127.0.0.2"), IPAddress.Parse("127.0.0.3")];

    private readonly RecordingLog[] _logs = [.. Addresses.Select(_ => new RecordingLog())];
    private readonly List<RelayServer?> _servers;
    private readonly List<TestClient> _clients = [];

    public NameOfSeveralNodesTests() => _servers = StartServers(_logs);

    private int Port => _servers.First(server => server is not null)!.Port;

    [Fact]
    public void First_connects_spread_over_every_address_and_pass_over_one_without_a_server()
    {
        var clients = Enumerable.Range(0, 36).Select(_ => Client()).ToList();
        WaitUntil(() => clients.All(client => client.Session.State == ClientState.ConnectedToMaster), "every client connected");
        Assert.Equal(["127.0.0.1", "127.0.0.2", "127.0.0.3"], clients.Select(client => client.Session.Node.Host).Distinct().Order());
        Assert.All(clients, client => Assert.Equal(Port, client.Session.Node.Port));

        StopServer(1);
        var patient = Enumerable.Range(0, 12).Select(_ => Client()).ToList();
        WaitUntil(() => patient.All(client => client.Session.State == ClientState.ConnectedToMaster), "every client connected past the dead address");
        Assert.All(patient, client => Assert.NotEqual("127.0.0.2", client.Session.Node.Host));
        // A failed connect moves on: nobody tries the dead address twice.
        Assert.All(patient, client => Assert.True(client.Disconnects <= 1, $"{client.Disconnects} failed connects"));
    }

    [Fact]
    public void A_member_whose_node_stops_comes_back_into_its_room_through_another_address()
    {
        var alice = Client();
        WaitUntil(() => alice.Session.State == ClientState.ConnectedToMaster, "alice connected");
        Assert.True(alice.Session.JoinOrCreateRoom("stage", new RoomOptions { MaxMembers = 4, MemberTimeToLiveMs = 60_000 }));
        WaitUntil(() => alice.Session.IsInRoom, "alice in the stage");
        var first = Array.FindIndex(_logs, log => log.Contains("room 'stage' created"));

        StopServer(first);
        WaitUntil(() => alice.Disconnects > 0 && alice.Session.IsInRoom, "alice back in the stage");

        Assert.Equal("stage", alice.Session.Room!.Name);
        Assert.Contains(_logs.Where((_, node) => node != first), log => log.Contains("room 'stage' created"));
    }

    public void Dispose()
    {
        foreach (var client in _clients) client.Session.Close();
        foreach (var server in _servers) server?.Dispose();
    }

    /// <summary>A client given only the name, reconnecting and rejoining on every drop as the session manager does.</summary>
    private TestClient Client()
    {
        var settings = new RelaySettings
        {
            ServerAddress = Name,
            ServerPort = Port,
            DisconnectTimeoutMs = DisconnectTimeoutMs,
            Credentials = () => RelayHarness.Platform.IssueFor(RelayHarness.NewUserId()),
        };
        var client = new TestClient(new RelayClientSession(settings, () => new LiteNetClientTransport(DisconnectTimeoutMs, resolver: Resolve)));
        _clients.Add(client);
        client.Session.Connect();
        return client;
    }

    private static Task<IPAddress[]> Resolve(string host, CancellationToken cancel) =>
        host == Name ? Task.FromResult(Addresses) : Task.FromException<IPAddress[]>(new SocketException((int)SocketError.HostNotFound));

    private void StopServer(int index)
    {
        _servers[index]!.Dispose();
        _servers[index] = null;
    }

    private void WaitUntil(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < Limit, $"Waited {Limit.TotalSeconds} s for {what}.");
            foreach (var client in _clients.ToArray()) client.Session.Poll();
            Thread.Sleep(2);
        }
    }

    /// <summary>A server at each address on one port; a port that one of them cannot bind is given up for another.</summary>
    private static List<RelayServer?> StartServers(RecordingLog[] logs)
    {
        for (var attempt = 1; ; attempt++)
        {
            var started = new List<RelayServer?>();
            try
            {
                foreach (var address in Addresses)
                {
                    var settings = new RelayServerSettings { BindAddress = address, DisconnectTimeoutMs = DisconnectTimeoutMs, Identity = RelayHarness.Platform.Verifier() };
                    started.Add(RelayServer.Start(started.Count == 0 ? 0 : started[0]!.Port, settings, logs[started.Count]));
                }
                return started;
            }
            catch (SocketException) when (attempt < 5)
            {
                foreach (var server in started) server?.Dispose();
            }
        }
    }

    private sealed class TestClient
    {
        public TestClient(RelayClientSession session)
        {
            Session = session;
            session.Disconnected += cause =>
            {
                Disconnects++;
                if (cause != DisconnectCause.ClientRequest) session.ReconnectAndRejoin();
            };
        }

        public RelayClientSession Session { get; }

        /// <summary>Drops and failed connects.</summary>
        public int Disconnects { get; private set; }
    }
}
