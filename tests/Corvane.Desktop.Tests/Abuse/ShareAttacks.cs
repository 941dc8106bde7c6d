using System.Net;
using Corvane.Platform.Multiplayer;
using Corvane.Relay.Client.Session;
using Corvane.Relay.Tests.Support;
using Corvane.Relay.Transport;
using LiteNetLib;

namespace Corvane.Desktop.Tests.Abuse;

/// <summary>
/// What one actor can do with many peers and addresses: each attack from a loopback block of its own
/// (127.0.N.0/24), away from the bystanders on 127.0.0.1, and bounded in count and time.
/// </summary>
internal static class ShareAttacks
{
    public static IReadOnlyList<Attack> All(int bystanderReaderPort) =>
    [
        new("600 peers from three addresses, never saying hello, each sending 30 never-completed 64 KB messages", FragmentFlood),
        new("60 deaf members of one room, 500 KiB updates pushed at them", DeafCrowd),
        new("17 addresses x 256 connections saying hello with one credential", OneCredential),
        new("60 connections from one address each creating 20 hidden rooms with the longest time-to-live", RoomSquat),
        new("600 clients from three addresses each creating a room and writing 500 KiB", HeldBytes),
    ];

    private static IPAddress Address(int block, int host) => IPAddress.Parse($"127.0.{block}.{host}");

    private static AttackOutcome FragmentFlood(AbuseContext c)
    {
        int from = c.Server.LineCount, kicked = 0, ended = 0;
        long before = c.Server.ResidentBytes;
        var managers = new List<NetManager>();
        try
        {
            for (int i = 0; i < 600; i++)
            {
                var listener = new EventBasedNetListener();
                listener.PeerConnectedEvent += peer =>
                {
                    for (int m = 0; m < 30; m++) peer.Send(new byte[64 * 1024], 0, DeliveryMethod.ReliableOrdered);
                };
                listener.PeerDisconnectedEvent += (_, info) =>
                {
                    ended++;
                    if (LiteNetCauses.ForClient(info) == DisconnectCause.Kicked) kicked++;
                };
                var manager = new NetManager(listener, new FragmentForger(oversized: false)) { ChannelsCount = LiteNetChannels.Count, MaxFragmentsCount = ushort.MaxValue, DisconnectTimeout = 30_000 };
                manager.StartInManualMode(Address(4, 1 + i % 3), IPAddress.IPv6None, 0);
                manager.Connect("127.0.0.1", c.Server.Port, "corvane");
                managers.Add(manager);
                if (i % 50 == 49) c.PumpFor(TimeSpan.FromMilliseconds(20));
            }
            c.AddPoller(() => Poll(managers));
            c.PumpUntil(() => ended >= managers.Count);
            long growth = c.PeakResidentBytes - before;
            return new(ended == managers.Count && growth < 200_000_000,
                $"{ended} of {managers.Count} peers disconnected ({kicked} kicked); server memory grew {growth / 1e6:0} MB at its peak; server: {First(c.ServerLines(from, "disconnecting"))}");
        }
        finally
        {
            foreach (var manager in managers) manager.Stop();
        }
    }

    private static AttackOutcome DeafCrowd(AbuseContext c)
    {
        int from = c.Server.LineCount;
        var deafness = new DeafToData();
        var deaf = Enumerable.Range(0, 60).Select(i =>
        {
            var settings = c.SettingsFor(AbuseContext.NewUserId());
            return c.Client($"deaf {i}", () => new LiteNetClientTransport(60_000, layer: deafness, localAddress: Address(5, 1 + i)), settings);
        }).ToList();
        var writers = Enumerable.Range(0, 4).Select(i => c.Client($"crowd writer {i}")).ToList();
        foreach (var member in writers.Take(1).Concat(deaf).Concat(writers.Skip(1))) c.Join(member, "deaf crowd", new RoomOptions { MaxMembers = 64 });
        int dropped = 0;
        foreach (var member in deaf) member.Disconnected += _ => dropped++;
        deafness.Enabled = true;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        int sent = c.PushModelsUntil(writers, () => clock.Elapsed > TimeSpan.FromSeconds(15));
        var largest = c.ServerLines(from, "the largest backlog");
        int overOwn = c.ServerLines(from, "wait unacknowledged").Count;
        return new(largest.Count > 0,
            $"{sent} updates of 500 KiB sent to 60 deaf members; {dropped} disconnected: {largest.Count} as the largest backlog of the server, {overOwn} past their own budget; server: {First(largest)}");
    }

    private static AttackOutcome OneCredential(AbuseContext c)
    {
        int from = c.Server.LineCount;
        ulong user = AbuseContext.NewUserId();
        string credential = c.Platform.IssueFor(user);
        var settings = c.SettingsFor(user) with { Credentials = () => credential };
        var sessions = new List<RelayClientSession>();
        var causes = new Dictionary<DisconnectCause, int>();
        for (int address = 1; address <= 17; address++)
        {
            for (int i = 0; i < 256; i++)
            {
                var local = Address(6, address);
                var session = c.Client($"one credential {address}.{i}", () => new LiteNetClientTransport(settings.DisconnectTimeoutMs, manualMode: true, localAddress: local), settings, waitForWelcome: false);
                session.Disconnected += cause => causes[cause] = causes.GetValueOrDefault(cause) + 1;
                sessions.Add(session);
            }
            c.PumpFor(TimeSpan.FromMilliseconds(100));
        }
        c.PumpUntil(() => causes.Values.Sum() + sessions.Count(s => s.State == ClientState.ConnectedToMaster) >= sessions.Count);
        int welcomed = sessions.Count(s => s.State == ClientState.ConnectedToMaster);
        string newcomer = c.Newcomer("while one credential holds", 16 * 1024);
        return new(welcomed <= 8 && newcomer == AbuseContext.NewcomerGotIn,
            $"{welcomed} of {sessions.Count} welcomed; refused: {string.Join(", ", causes.Select(p => $"{p.Value} {p.Key}"))}; meanwhile a newcomer {newcomer}; server: {First(c.ServerLines(from, "credential backs"))}");
    }

    private static AttackOutcome RoomSquat(AbuseContext c)
    {
        var squatters = Enumerable.Range(0, 60).Select(i =>
        {
            var settings = c.SettingsFor(AbuseContext.NewUserId());
            return c.Client($"squatter {i}", () => new LiteNetClientTransport(settings.DisconnectTimeoutMs, manualMode: true, localAddress: Address(7, 1)), settings);
        }).ToList();
        int created = 0, busy = 0;
        var failed = new HashSet<RelayClientSession>();
        foreach (var squatter in squatters) squatter.JoinRoomFailed += (code, _) => { failed.Add(squatter); if (code == RoomFailure.ServerBusy) busy++; };
        for (int round = 0; round < 20; round++)
        {
            failed.Clear();
            for (int i = 0; i < squatters.Count; i++)
                squatters[i].JoinOrCreateRoom($"hidden {i}.{round}", new RoomOptions { MaxMembers = 2, IsVisible = false, EmptyRoomTimeToLiveMs = int.MaxValue });
            c.PumpUntil(() => squatters.All(s => s.State == ClientState.Joined || failed.Contains(s)));
            var joined = squatters.Where(s => s.State == ClientState.Joined).ToList();
            created += joined.Count;
            foreach (var squatter in joined) squatter.LeaveRoom();
            c.PumpUntil(() => squatters.All(s => s.State == ClientState.ConnectedToMaster));
        }
        string newcomer = c.Newcomer("while the hidden rooms stand", 16 * 1024);
        return new(busy > 0 && newcomer == AbuseContext.NewcomerGotIn, $"{created} hidden rooms created, {busy} refused ServerBusy; meanwhile a newcomer {newcomer}");
    }

    private static AttackOutcome HeldBytes(AbuseContext c)
    {
        int from = c.Server.LineCount;
        var writers = Enumerable.Range(0, 600).Select(i =>
        {
            var settings = c.SettingsFor(AbuseContext.NewUserId());
            return c.Client($"filler {i}", () => new LiteNetClientTransport(settings.DisconnectTimeoutMs, manualMode: true, localAddress: Address(8, 1 + i % 3)), settings, waitForWelcome: false);
        }).ToList();
        c.PumpUntil(() => writers.All(w => w.State == ClientState.ConnectedToMaster));
        int busy = 0, applied = 0, refused = 0;
        var answered = new HashSet<RelayClientSession>();
        for (int i = 0; i < writers.Count; i++)
        {
            var writer = writers[i];
            writer.JoinRoomFailed += (_, _) => { busy++; answered.Add(writer); };
            writer.RoomPropertiesUpdated += changes => { if (changes.ContainsKey("model")) { applied++; answered.Add(writer); } };
            writer.RoomPropertiesSetFailed += (_, _) => { refused++; answered.Add(writer); };
            writer.RoomEntered += _ => writer.SetRoomProperties(new() { ["model"] = new byte[500 * 1024] }, null);
            writer.JoinOrCreateRoom($"filled {i}", new RoomOptions { MaxMembers = 2 });
        }
        c.PumpUntil(() => answered.Count >= writers.Count);
        string newcomer = c.Newcomer("while the fillers hold", 500 * 1024);
        return new(refused + busy > 0 && newcomer == AbuseContext.NewcomerGotIn,
            $"{applied} rooms hold 500 KiB, {refused} writes refused, {busy} rooms refused; meanwhile a newcomer writing 500 KiB {newcomer}; server: {First(c.ServerLines(from, "more bytes from"))}");
    }

    private static void Poll(List<NetManager> managers)
    {
        foreach (var manager in managers)
        {
            if (!manager.IsRunning) continue;
            manager.PollEvents();
            manager.ManualUpdate(1);
        }
    }

    private static string First(List<string> lines)
    {
        if (lines.Count == 0) return "(nothing logged)";
        int at = lines[0].IndexOf("relay", StringComparison.Ordinal);
        string text = at >= 0 ? lines[0][at..] : lines[0];
        return text.Length <= 220 ? text : text[..220] + "…";
    }
}
