using System.Security.Cryptography;
using Corvane.Identity;
using Corvane.Relay;
using Corvane.Relay.Client;
using Corvane.Relay.Server;

namespace Corvane.Lab.Benches;

/// <summary>The relay: real clients of the protocol, one networked object each, streaming it.</summary>
public static class RelayPhase
{
    // The bench's clients are users of a platform of its own, made in memory for the run.
    private static readonly CredentialIssuer BenchPlatform = new(ECDsa.Create(ECCurve.NamedCurves.nistP256));

    public static PhaseResult Run(RelayBench.Setup setup)
    {
        var settings = new RelayServerSettings
        {
            MaxConnections = setup.Clients + 16,
            // Every client of the bench comes from loopback.
            MaxConnectionsPerAddress = setup.Clients + 16,
            MaxConnectAttemptsPerAddress = 2 * setup.Clients + 16,
            MaxConnectionsPerAddressBlock = setup.Clients + 16,
            MaxRooms = setup.Rooms + 16,
            MaxRoomsPerAddressBlock = setup.Rooms + 16,
            MaxMembersPerRoom = Math.Max(setup.Members, 16),
            MaxMessagesPerSecond = (int)Math.Max(1000, setup.Rate * 4),
            UdpLanes = setup.ServerLanes,
            Identity = BenchPlatform.Verifier(),
        };
        using var server = RelayServer.Start(0, settings, new ConsoleRelayLog { ShowInfo = false });
        var clientSettings = new RelaySettings { ServerPort = server.Port, DisconnectTimeoutMs = 10_000, SendRate = (float)setup.Rate };


        var clients = new List<RelayBenchMember>();
        var members = new IBenchClient[setup.Clients];
        ClientDrivers? drivers = null;
        for (int i = 0; i < setup.Clients; i++)
        {
            int index = i;
            ulong userId = (ulong)i + 1;
            var signedIn = clientSettings with { Credentials = () => BenchPlatform.IssueFor(userId) };
            var member = new RelayBenchMember(signedIn, $"bench-{i / setup.Members}", () => drivers!.MeasureOf(index));
            clients.Add(member);
            members[i] = member;
        }
        drivers = new ClientDrivers(members, setup);
        drivers.Start();

        var limit = TimeSpan.FromSeconds(30 + setup.Clients / 50.0);
        PhaseMeasurement.ConnectJoinAndShare(clients, setup, limit);

        var result = PhaseMeasurement.MeasureWindow(drivers, setup, () => PhaseMeasurement.ThreadCpu(server.ThreadIds), () => server.AllocatedBytes,
            () => clients.Sum(m => m.Sent), note: null);
        drivers.Stop();
        return result;
    }
}
