using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Corvane.Hosting;
using Corvane.Hosting.Tests.Support;
using Corvane.Identity;
using Corvane.Relay.Cluster.Tests;
using Corvane.Platform.Multiplayer;
using Corvane.Relay.Client;
using Corvane.Relay.Client.Session;
using Corvane.Relay.Transport;
using Xunit.Abstractions;
using static Corvane.Hosting.Tests.Support.TestProcesses;

namespace Corvane.Desktop.Tests;

/// <summary>
/// Three `corvane server --cluster` nodes as processes of their own, rooms spread over them by the directory,
/// and one node killed with SIGKILL while its rooms stream: their members are back in their rooms on a live
/// node within seconds, the other rooms lose no member, and no room is ever held by two nodes.
/// </summary>
public sealed class RelayClusterFailureTests(ITestOutputHelper output) : IDisposable
{
    private const int Rooms = 6;
    private const int MembersPerRoom = 2;
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);
    /// <summary>The budget from the kill until the last member of the dead node's rooms is in a room again.</summary>
    private static readonly TimeSpan BackInARoom = TimeSpan.FromSeconds(10);

    private readonly string _identityFolder = Path.Combine(Path.GetTempPath(), "corvane-cluster-tests", Guid.NewGuid().ToString("N"));
    private readonly List<RelayNodeProcess> _nodes = [];
    private readonly List<Member> _members = [];
    private Process? _redis;
    private PostgresScratchDatabase? _database;

    [SkippableTheory]
    [InlineData("localhost", 2)]
    [InlineData("redis", 2)]
    [InlineData("redis", 0)] // the first node: the front door, and where the room directory's grain lives
    [InlineData("postgres", 0)]
    [InlineData("postgres", 2)]
    public async Task Killing_one_of_three_nodes_under_load_puts_its_rooms_members_back_in_rooms_within_seconds(string membership, int victimIndex)
    {
        if (membership == "postgres") _database = await PostgresScratchDatabase.CreateAsync();
        var cluster = membership switch
        {
            "redis" => $"redis://127.0.0.1:{StartRedis()}",
            "postgres" => _database!.Url,
            _ => "localhost",
        };
        var primarySiloPort = FreeTcpPort();
        // The test is the platform: every node verifies its members' credentials with the same public key.
        var platform = CredentialIssuer.FromFolder(_identityFolder);
        var publicKey = Path.Combine(_identityFolder, PlatformIdentityKeys.PublicKeyFileName);
        var userIds = 0UL;
        for (var i = 0; i < 3; i++)
        {
            var corvane = CorvaneDll();
            if (_database is not null) corvane.Environment["PGPASSWORD"] = _database.Password;
            _nodes.Add(await RelayNodeProcess.StartAsync(corvane, "relay cluster tests", "corvane-cluster-tests", cluster,
                i == 0 ? primarySiloPort : FreeTcpPort(), primarySiloPort, "test-" + primarySiloPort, publicKey));
        }

        // Every member comes in through one front door, a node that stays up; the directory spreads the rooms.
        var frontDoor = new RelaySettings { ServerPort = _nodes[victimIndex == 0 ? 1 : 0].RelayPort };
        for (var room = 0; room < Rooms; room++)
        {
            for (var m = 0; m < MembersPerRoom; m++)
            {
                var userId = ++userIds;
                var member = new Member(frontDoor with { Credentials = () => platform.IssueFor(userId) }, $"room-{room}", $"m{room}-{m}");
                _members.Add(member);
                member.Session.Connect();
                WaitUntil(() => member.Session.State == ClientState.ConnectedToMaster, "connecting");
                member.Join();
                WaitUntil(() => member.InItsRoom, $"{member.Nick} joining {member.Room}");
            }
        }

        WaitUntil(() => _members.All(m => m.Session.Room!.Members.Count(x => !x.IsInactive) == MembersPerRoom), "full rooms");
        AssertEachRoomOnOneNode();
        var victim = _nodes[victimIndex];
        var victims = _members.Where(m => m.Session.Node.Port == victim.RelayPort).ToList();
        var survivors = _members.Except(victims).ToList();
        Assert.NotEmpty(victims);
        Assert.NotEmpty(survivors);

        Stream(TimeSpan.FromSeconds(1));
        foreach (var member in _members) member.MarkKill();
        victim.KillHard();
        var killed = Stopwatch.StartNew();

        // The dead node's members do what they would after a server restart: connect to the front door and join again.
        while (!victims.All(m => m.InItsRoom && m.Session.Node.Port != victim.RelayPort))
        {
            Assert.True(killed.Elapsed < Limit, $"not back in a room: {string.Join("; ", victims.Where(m => !m.InItsRoom).Select(m => m.Nick + " " + m.Session.State))}");
            foreach (var member in victims)
            {
                if (member.Session.State is ClientState.Disconnected) member.Session.Connect();
                else if (member.Session.State is ClientState.ConnectedToMaster) member.Join();
            }

            Stream(TimeSpan.FromMilliseconds(20));
        }

        var backAfter = killed.Elapsed;
        Stream(TimeSpan.FromSeconds(1));
        output.WriteLine($"{membership}, node {victimIndex}: killed the node of {victims.Count} of {_members.Count} members; all back in their rooms after {backAfter.TotalSeconds:0.00} s");

        Assert.True(backAfter < BackInARoom, $"the dead node's members were back in rooms after {backAfter.TotalSeconds:0.0} s");
        Assert.All(survivors, m => Assert.DoesNotContain(m.Events, e => e.StartsWith("disconnected", StringComparison.Ordinal)));
        Assert.All(survivors, m => Assert.Equal(MembersPerRoom, m.Session.Room!.Members.Count(x => !x.IsInactive)));
        Assert.All(survivors, m => Assert.True(m.StreamsHeard > m.StreamsHeardAtKill, $"{m.Nick} heard nothing after the kill"));
        AssertEachRoomOnOneNode();
    }

    public void Dispose()
    {
        foreach (var member in _members) member.Session.Close();
        foreach (var node in _nodes) node.Dispose();
        if (_redis is { HasExited: false })
        {
            _redis.Kill();
            _redis.WaitForExit();
        }

        _redis?.Dispose();
        _database?.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(30));
        if (Directory.Exists(_identityFolder)) Directory.Delete(_identityFolder, recursive: true);
    }

    /// <summary>Names are unique across the cluster: all members of one room are on the same node.</summary>
    private void AssertEachRoomOnOneNode()
    {
        foreach (var room in _members.Where(m => m.InItsRoom).GroupBy(m => m.Room))
        {
            Assert.Single(room.Select(m => m.Session.Node).Distinct());
        }
    }

    /// <summary>Every member in a room sends a few properties a second (the rooms' load) while everyone is polled.</summary>
    private void Stream(TimeSpan duration)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < duration)
        {
            foreach (var member in _members)
            {
                member.Session.Poll();
                member.Tick();
            }

            Thread.Sleep(5);
        }
    }

    private void WaitUntil(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < Limit, $"waited too long for {what}");
            foreach (var member in _members) member.Session.Poll();
            Thread.Sleep(2);
        }
    }

    private int StartRedis()
    {
        var server = new[] { "/usr/bin/redis-server", "/usr/local/bin/redis-server" }.FirstOrDefault(File.Exists);
        Skip.If(server is null, "redis-server is not installed (apt-get install redis-server; .ci/run does it).");
        var port = FreeTcpPort();
        var start = new ProcessStartInfo(server!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in new[] { "--port", port.ToString(), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no" })
        {
            start.ArgumentList.Add(argument);
        }

        _redis = Process.Start(start)!;
        _ = _redis.StandardOutput.ReadToEndAsync();
        _ = _redis.StandardError.ReadToEndAsync();
        var clock = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                using var probe = new TcpClient();
                probe.Connect(IPAddress.Loopback, port);
                return port;
            }
            catch (SocketException) when (clock.Elapsed < Limit)
            {
                Thread.Sleep(50);
            }
        }
    }

    private sealed class Member
    {
        private long _lastSendMs;
        private int _sent;

        public Member(RelaySettings settings, string room, string nick)
        {
            Room = room;
            Nick = nick;
            Session = new RelayClientSession(settings, () => new LiteNetClientTransport(settings.DisconnectTimeoutMs));
            Session.SetNickName(nick);
            Session.ConnectedToMaster += () => Events.Add("connected");
            Session.Disconnected += cause => Events.Add($"disconnected {cause}");
            Session.JoinRoomFailed += (code, _) => Events.Add($"failed {code}");
            Session.RoomEntered += joined => Events.Add(joined.Created ? "created" : "joined");
            Session.RoomPropertiesUpdated += changes =>
            {
                if (!changes.ContainsKey(Nick)) StreamsHeard++;
            };
        }

        public string Room { get; }

        public string Nick { get; }

        public RelayClientSession Session { get; }

        public List<string> Events { get; } = [];

        public int StreamsHeard { get; private set; }

        public int StreamsHeardAtKill { get; private set; }

        public bool InItsRoom => Session.IsInRoom && Session.Room!.Name == Room;

        public void Join() => Session.JoinOrCreateRoom(Room, new RoomOptions { MaxMembers = 16 });

        /// <summary>Ten property writes a second while in the room.</summary>
        public void Tick()
        {
            var now = Environment.TickCount64;
            if (!InItsRoom || now - _lastSendMs < 100) return;
            _lastSendMs = now;
            Session.SetRoomProperties(new Dictionary<string, object?> { [Nick] = ++_sent }, null);
        }

        /// <summary>Marks what was heard so far, so the test sees the rooms go on after the kill.</summary>
        public void MarkKill() => StreamsHeardAtKill = StreamsHeard;
    }
}
