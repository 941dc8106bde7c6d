namespace Corvane.Lab.Benches;

/// <summary>
/// The baseline: the same peers and traffic over bare LiteNetLib. A single-threaded server in manual mode (as
/// the relay's is) passes each packet to the other members of the sender's group; no protocol, no rooms.
/// </summary>
public static class BaselinePhase
{
    public static PhaseResult Run(RelayBench.Setup setup)
    {
        using var server = new EchoServer(setup.Members);
        var peers = new IBenchClient[setup.Clients];
        ClientDrivers? drivers = null;
        var echoPeers = new List<EchoPeer>();
        for (int i = 0; i < setup.Clients; i++)
        {
            int index = i;
            var peer = new EchoPeer(server.Port, () => drivers!.MeasureOf(index));
            echoPeers.Add(peer);
            peers[i] = peer;
        }
        drivers = new ClientDrivers(peers, setup);
        drivers.Start();
        var limit = TimeSpan.FromSeconds(30 + setup.Clients / 50.0);
        PhaseMeasurement.WaitFor(() => server.Connected >= setup.Clients && echoPeers.All(p => p.IsConnected), limit, "connecting every baseline peer", setup);

        var result = PhaseMeasurement.MeasureWindow(drivers, setup, () => PhaseMeasurement.ThreadCpu([server.LoopThreadId]), () => server.AllocatedBytes, () => server.Received,
            note: "(one socket on one thread; groups of members by connection order; each packet goes to the other members of its group)");
        drivers.Stop();
        return result;
    }
}
