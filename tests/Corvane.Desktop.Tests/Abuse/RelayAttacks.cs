using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Security.Cryptography;
using Corvane.Identity;
using Corvane.Platform.Multiplayer;
using Corvane.Relay.Client.Session;
using Corvane.Relay.Protocol;
using Corvane.Relay.Protocol.Operations;
using Corvane.Relay.Tests.Support;
using Corvane.Relay.Transport;
using LiteNetLib;

namespace Corvane.Desktop.Tests.Abuse;

/// <summary>What the server did about an attack; <see cref="Limited"/> when it refused or limited it.</summary>
internal sealed record AttackOutcome(bool Limited, string What);

internal sealed record Attack(string Name, Func<AbuseContext, AttackOutcome> Run);

/// <summary>Each attack on the relay, as an attacker with an ordinary client would make it, bounded in count and time.</summary>
internal static class RelayAttacks
{
    public static IReadOnlyList<Attack> All(int bystanderReaderPort) =>
    [
        new("fragments: 128 never-completed groups of 11-byte fragments", c => Fragments(c, oversized: false)),
        new("fragments: one message declared in 60,000 fragments", c => Fragments(c, oversized: true)),
        new("a member that never acknowledges, 500 KiB updates pushed at it", NeverAcknowledges),
        new("forged 43-byte connect request from the bystander's address and port", c => ForgedConnect(c, bystanderReaderPort)),
        new("20,000 garbage datagrams", Garbage),
        new("300 connections from one address (127.0.0.2)", ConnectionFlood),
        new("create and leave rooms in a loop (100)", RoomLoop),
        new("closed hidden room 'alice' with a 24-day empty time-to-live", NameSquat),
        new("200 rewrites of a 500 KiB property (the largest a value may be)", Rewrites),
        new("1,024 buffered calls of 60 KB", BufferedFlood),
        new("4,000 calls to missing views", MissingViews),
        new("take over and destroy another member's head-pose object", HeadPoseTakeover),
        new("write another member's ID into \"userids\"", UserIdsOverwrite),
        new("hello with a credential of another signing key", ForgedCredential),
        new("hello with a credential issued a day in the future", RuleAttacks.CredentialFromTheFuture),
        new("hello with a credential valid for ten years", RuleAttacks.CredentialForTenYears),
        new("a member that is not the master writes \"roomData\" {0x7B, 0x7D}", RuleAttacks.RoomDataFromAMember),
        new("room names with a line break and a NUL", RuleAttacks.ControlCharacterRoomNames),
        new("three head-pose objects from one member", RuleAttacks.SecondHeadPose),
        new("one address reconnecting for 10 s to send bad messages", RuleAttacks.WarningFlood),
    ];

    private static AttackOutcome Fragments(AbuseContext c, bool oversized)
    {
        int from = c.Server.LineCount;
        DisconnectCause? told = null;
        var listener = new EventBasedNetListener();
        listener.PeerConnectedEvent += peer =>
        {
            for (int i = 0; i < 128; i++) peer.Send(new byte[64 * 1014], 0, DeliveryMethod.ReliableOrdered);
        };
        listener.PeerDisconnectedEvent += (_, info) => told = LiteNetCauses.ForClient(info);
        var attacker = new NetManager(listener, new FragmentForger(oversized))
        {
            ChannelsCount = LiteNetChannels.Count, MaxFragmentsCount = ushort.MaxValue, DisconnectTimeout = 30_000,
        };
        attacker.Start();
        c.AddPoller(() => { if (attacker.IsRunning) attacker.PollEvents(); });
        try
        {
            attacker.Connect("127.0.0.1", c.Server.Port, "corvane");
            c.PumpUntil(() => told is not null);
            return new(told == DisconnectCause.Kicked, $"attacker disconnected: {told?.ToString() ?? "no"}; server: {First(c.ServerLines(from, "disconnecting"))}");
        }
        finally
        {
            attacker.Stop();
        }
    }

    private static AttackOutcome NeverAcknowledges(AbuseContext c)
    {
        int from = c.Server.LineCount;
        var deafness = new DeafToData();
        var deaf = c.Client("deaf", () => new LiteNetClientTransport(60_000, layer: deafness));
        c.Join(deaf, "deaf room");
        DisconnectCause? told = null;
        deaf.Disconnected += cause => told = cause;
        var writers = Enumerable.Range(0, 6).Select(i => c.Client($"writer {i}")).ToList();
        foreach (var writer in writers) c.Join(writer, "deaf room");
        deafness.Enabled = true;
        int sent = c.PushModelsUntil(writers, () => told is not null);
        return new(told == DisconnectCause.Kicked,
            $"{sent} updates of 500 KiB sent; deaf member disconnected: {told?.ToString() ?? "no"}; server: {First(c.ServerLines(from, "wait unacknowledged"))}");
    }

    private static AttackOutcome ForgedConnect(AbuseContext c, int victimPort)
    {
        int from = c.Server.LineCount;
        var forged = SpoofedUdp.CaptureConnectRequest("corvane");
        try
        {
            for (int i = 0; i < 10; i++) SpoofedUdp.Send(victimPort, new IPEndPoint(IPAddress.Loopback, c.Server.Port), forged);
        }
        catch (SocketException e)
        {
            return new(false, $"not run: a raw socket could not be opened ({e.SocketErrorCode}); run as root");
        }
        c.PumpUntil(() => c.ServerLines(from, "did not send").Count > 0);
        c.PumpFor(TimeSpan.FromSeconds(1));
        var dropped = c.ServerLines(from, "did not send");
        return new(dropped.Count > 0, $"{forged.Length}-byte request sent 10 times; server: {First(dropped)}");
    }

    private static AttackOutcome Garbage(AbuseContext c)
    {
        int from = c.Server.LineCount;
        using var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var server = new IPEndPoint(IPAddress.Loopback, c.Server.Port);
        var datagram = new byte[64];
        for (int i = 0; i < 20_000; i++)
        {
            RandomNumberGenerator.Fill(datagram.AsSpan(0, 1 + i % 64));
            udp.Send(datagram.AsSpan(0, 1 + i % 64), server);
            if (i % 500 == 0) c.PumpFor(TimeSpan.FromMilliseconds(5));
        }
        c.PumpFor(TimeSpan.FromSeconds(1));
        int lines = c.Server.LineCount - from;
        return new(lines <= 30 && !c.Server.HasExited, $"server wrote {lines} lines for 20,000 datagrams ({c.ServerLines(from, "transport:").Count} of the UDP library's)");
    }

    private static AttackOutcome ConnectionFlood(AbuseContext c)
    {
        int from = c.Server.LineCount;
        int connected = 0, refused = 0;
        var managers = new List<NetManager>();
        try
        {
            for (int i = 0; i < 300; i++)
            {
                var listener = new EventBasedNetListener();
                listener.PeerConnectedEvent += _ => connected++;
                listener.PeerDisconnectedEvent += (_, info) => { if (LiteNetCauses.ForClient(info) == DisconnectCause.ServerFull) refused++; };
                var manager = new NetManager(listener) { ChannelsCount = LiteNetChannels.Count };
                manager.StartInManualMode(IPAddress.Parse("127.0.0.2"), IPAddress.IPv6None, 0);
                manager.Connect("127.0.0.1", c.Server.Port, "corvane");
                managers.Add(manager);
            }
            c.AddPoller(() =>
            {
                foreach (var manager in managers.Where(m => m.IsRunning))
                {
                    manager.PollEvents();
                    manager.ManualUpdate(1);
                }
            });
            c.PumpUntil(() => connected + refused >= 300);
            // Somebody else still gets in.
            var newcomer = c.Client("newcomer");
            return new(refused > 0 && newcomer.State == ClientState.ConnectedToMaster,
                $"{connected} connected, {refused} refused ServerFull; a client from another address connected; server: {First(c.ServerLines(from, "refused connections"))}");
        }
        finally
        {
            foreach (var manager in managers) manager.Stop();
        }
    }

    private static AttackOutcome RoomLoop(AbuseContext c)
    {
        var looper = c.Client("looper");
        int created = 0, busy = 0;
        RoomFailure? failure = null;
        looper.JoinRoomFailed += (code, _) => failure = code;
        for (int i = 0; i < 100; i++)
        {
            failure = null;
            looper.JoinOrCreateRoom($"loop {i}", new RoomOptions { MaxMembers = 4 });
            c.Require(() => looper.State == ClientState.Joined || failure is not null, "the room's answer");
            if (failure == RoomFailure.ServerBusy) { busy++; continue; }
            created++;
            looper.LeaveRoom();
            c.Require(() => looper.State == ClientState.ConnectedToMaster, "leaving");
        }
        return new(busy > 0, $"{created} rooms created, {busy} refused ServerBusy");
    }

    private static AttackOutcome NameSquat(AbuseContext c)
    {
        var squatter = c.Client("squatter");
        c.Join(squatter, "alice", new RoomOptions { MaxMembers = 4, IsOpen = false, IsVisible = false, EmptyRoomTimeToLiveMs = 24 * 24 * 3600 * 1000 });
        squatter.LeaveRoom();
        c.Require(() => squatter.State == ClientState.ConnectedToMaster, "the squatter leaving");
        var alice = c.Client("alice");
        RoomFailure? failure = null;
        alice.JoinRoomFailed += (code, _) => failure = code;
        alice.JoinOrCreateRoom("alice", new RoomOptions { MaxMembers = 4 });
        c.PumpUntil(() => alice.State == ClientState.Joined || failure is not null);
        return new(alice.State == ClientState.Joined, alice.State == ClientState.Joined ? "the next creator got 'alice'" : $"'alice' refused: {failure}");
    }

    private static AttackOutcome Rewrites(AbuseContext c)
    {
        var writer = c.Client("rewriter");
        var watcher = c.Client("watcher");
        c.Join(writer, "rewrites");
        c.Join(watcher, "rewrites");
        int applied = 0, refused = 0;
        watcher.RoomPropertiesUpdated += changes => { if (changes.ContainsKey("roomData")) applied++; };
        writer.RoomPropertiesSetFailed += (_, _) => refused++;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < 200; i++) writer.SetRoomProperties(new() { ["roomData"] = new byte[500 * 1024] }, null);
        c.PumpUntil(() => applied + refused == 200);
        return new(refused > 0 && applied < 200, $"{applied} applied and passed on, {refused} refused (byte rate) in {clock.Elapsed.TotalSeconds:0.0} s");
    }

    private static AttackOutcome BufferedFlood(AbuseContext c)
    {
        var flooder = c.Client("flooder");
        var master = c.Client("master");
        c.Join(master, "buffers");
        c.Join(flooder, "buffers");
        int masterView = master.LocalActorNumber * ViewIds.PerActor + 1, flooderView = flooder.LocalActorNumber * ViewIds.PerActor + 1;
        master.SendInRoom(new Instantiate(masterView, "Cube", new Pose(Vector3.Zero, Quaternion.Identity)).Write);
        flooder.SendInRoom(new Instantiate(flooderView, "Cube", new Pose(Vector3.Zero, Quaternion.Identity)).Write);
        int refused = 0;
        flooder.Refused += _ => refused++;
        var junk = new byte[60_000];
        for (int i = 0; i < 1024; i++)
        {
            flooder.SendInRoom(w => Rpc.Write(w, flooderView, RpcTarget.OthersBuffered, "Junk", [junk]));
            if (i % 16 == 0) c.PumpFor(TimeSpan.FromMilliseconds(20));
        }
        c.PumpUntil(() => refused > 0);
        c.PumpFor(TimeSpan.FromSeconds(1));
        master.SendInRoom(w => Rpc.Write(w, masterView, RpcTarget.AllBuffered, "CheckForAnchorsShared", []));
        c.PumpFor(TimeSpan.FromMilliseconds(300));
        var newcomer = c.Client("newcomer");
        int junkCalls = 0;
        bool check = false;
        newcomer.RemoteCallReceived += call => { if (call.Method == "Junk") junkCalls++; else if (call.Method == "CheckForAnchorsShared") check = true; };
        c.Join(newcomer, "buffers");
        c.PumpUntil(() => check);
        return new(check && refused > 0, $"{refused} calls refused; the newcomer got {junkCalls} junk calls ({junkCalls * 60} KB) and the master's CheckForAnchorsShared: {(check ? "yes" : "no")}");
    }

    private static AttackOutcome MissingViews(AbuseContext c)
    {
        int from = c.Server.LineCount;
        var caller = c.Client("caller");
        c.Join(caller, "missing views");
        int refused = 0;
        DisconnectCause? told = null;
        caller.Refused += _ => refused++;
        caller.Disconnected += cause => told = cause;
        for (int i = 0; i < 4000; i++)
        {
            caller.SendInRoom(w => Rpc.Write(w, 999 * ViewIds.PerActor + 1, RpcTarget.Others, "Nowhere", []));
            if (i % 100 == 0) c.PumpFor(TimeSpan.FromMilliseconds(110));
        }
        c.PumpUntil(() => refused >= 4000 || told is not null);
        int lines = c.Server.LineCount - from;
        return new(lines <= 20, $"{refused} calls refused to the caller{(told is null ? "" : $", then disconnected ({told})")}; server wrote {lines} lines");
    }

    private static AttackOutcome HeadPoseTakeover(AbuseContext c)
    {
        var owner = c.Client("owner");
        var thief = c.Client("thief");
        c.Join(owner, "head poses");
        c.Join(thief, "head poses");
        int view = owner.LocalActorNumber * ViewIds.PerActor + 1;
        bool seen = false, destroyed = false, moved = false;
        int refused = 0;
        thief.ObjectInstantiated += o => seen |= o.ViewId == view;
        owner.ObjectDestroyed += v => destroyed |= v == view;
        owner.ViewOwnerChanged += (v, _, _) => moved |= v == view;
        thief.Refused += _ => refused++;
        owner.SendInRoom(new Instantiate(view, "PassthroughAvatarRelay", new Pose(Vector3.Zero, Quaternion.Identity)).Write);
        c.Require(() => seen, "the head-pose object at the thief");
        thief.SendInRoom(new RequestOwnership(view, owner.LocalActorNumber).Write);
        thief.SendInRoom(new Destroy(view).Write);
        c.PumpUntil(() => refused >= 2);
        c.PumpFor(TimeSpan.FromMilliseconds(300));
        return new(refused >= 2 && !destroyed && !moved, $"{refused} refusals; taken over: {(moved ? "yes" : "no")}, destroyed: {(destroyed ? "yes" : "no")}");
    }

    private static AttackOutcome UserIdsOverwrite(AbuseContext c)
    {
        var mallory = c.Client("mallory");
        c.Join(mallory, "userids");
        string? refusal = null;
        mallory.RoomPropertiesSetFailed += (_, message) => refusal = message;
        mallory.SetRoomProperties(new() { ["userids"] = "1,2,3" }, null);
        c.PumpUntil(() => refusal is not null);
        return new(refusal is not null, refusal is null ? "applied" : $"refused: {refusal}");
    }

    private static AttackOutcome ForgedCredential(AbuseContext c)
    {
        using var otherKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var forger = new CredentialIssuer(otherKey);
        DisconnectCause? told = null;
        var session = c.Client("forger", settings: c.SettingsFor(1) with { Credentials = () => forger.IssueFor(1) }, waitForWelcome: false);
        session.Disconnected += cause => told = cause;
        c.PumpUntil(() => told is not null || session.State == ClientState.ConnectedToMaster);
        return new(told == DisconnectCause.Refused, $"disconnected: {told?.ToString() ?? "no"}");
    }

    private static string First(List<string> lines) => lines.Count == 0 ? "(nothing logged)" : Trim(lines[0]);

    private static string Trim(string line)
    {
        int at = line.IndexOf("relay", StringComparison.Ordinal);
        string text = at >= 0 ? line[at..] : line;
        return text.Length <= 220 ? text : text[..220] + "…";
    }
}
