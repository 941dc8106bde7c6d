using System.Numerics;
using Corvane.Platform.Multiplayer;
using Corvane.Relay.Client;
using Corvane.Relay.Server;

namespace Corvane.Desktop.Commands.Bench;

/// <summary>The relay: real clients of the protocol, one networked object each, streaming it.</summary>
internal static class RelayPhase
{
    public static PhaseResult Run(RelayBench.Setup setup)
    {
        var settings = new RelayServerSettings
        {
            MaxConnections = setup.Clients + 16,
            MaxRooms = setup.Rooms + 16,
            MaxMembersPerRoom = Math.Max(setup.Members, 16),
            MaxMessagesPerSecond = (int)Math.Max(1000, setup.Rate * 4),
            UdpLanes = setup.ServerLanes,
        };
        using var server = RelayServer.Start(0, settings, new ConsoleRelayLog { ShowInfo = false });
        var clientSettings = new RelaySettings { ServerPort = server.Port, DisconnectTimeoutMs = 10_000, SendRate = (float)setup.Rate };

        var clients = new List<RelayBenchMember>();
        var members = new IBenchClient[setup.Clients];
        ClientDrivers? drivers = null;
        for (int i = 0; i < setup.Clients; i++)
        {
            int index = i;
            var member = new RelayBenchMember(clientSettings, $"bench-{i / setup.Members}", () => drivers!.MeasureOf(index));
            clients.Add(member);
            members[i] = member;
        }
        drivers = new ClientDrivers(members, setup);
        drivers.Start();

        var limit = TimeSpan.FromSeconds(30 + setup.Clients / 50.0);
        foreach (var m in clients) m.Request(s => s.Connect());
        PhaseMeasurement.WaitFor(() => clients.All(m => m.State == ClientState.ConnectedToMaster), limit, "connecting every client");
        foreach (var m in clients) m.Request(s => s.JoinOrCreateRoom(m.RoomName, new RoomOptions { MaxMembers = setup.Members, MemberTimeToLiveMs = 0 }));
        PhaseMeasurement.WaitFor(() => clients.All(m => m.JoinedWithAllMembers(setup.Members)), limit, "every client joining its room");
        foreach (var m in clients) m.Request(s => s.InstantiateOwnObject("bench", Vector3.Zero, Quaternion.Identity));
        PhaseMeasurement.WaitFor(() => clients.All(m => m.KnownObjects >= setup.Members - 1), limit, "every object reaching every member");

        var result = PhaseMeasurement.MeasureWindow(drivers, setup, () => PhaseMeasurement.ThreadCpu(server.ThreadIds), () => server.AllocatedBytes,
            () => clients.Sum(m => m.Sent), note: null);
        drivers.Stop();
        return result;
    }
}
