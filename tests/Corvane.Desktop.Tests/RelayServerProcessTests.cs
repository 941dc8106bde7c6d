using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Corvane.Hosting.Tests.Support;
using Corvane.Identity;
using Corvane.Platform.Multiplayer;
using Corvane.Relay.Client;
using Corvane.Relay.Client.Session;
using Corvane.Relay.Transport;
using static Corvane.Hosting.Tests.Support.TestProcesses;

namespace Corvane.Desktop.Tests;

/// <summary>`corvane server --port P` as a process of its own, and clients in this process meeting in a room through it.</summary>
public sealed class RelayServerProcessTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);
    private readonly string _dataFolder = Path.Combine(Path.GetTempPath(), "corvane-relay-process-tests", Guid.NewGuid().ToString("N"));
    private Process? _server;
    private Task<string>? _serverOutput;

    [Fact]
    public async Task Clients_in_another_process_meet_in_a_room_through_the_standalone_server()
    {
        int port = FreeUdpPort();
        // Comes before the server start, because the server's --identity-key argument points into
        // this folder.
        var platform = CredentialIssuer.FromFolder(Path.Combine(_dataFolder, "identity"));
        await StartServerAsync(port);
        var settings = new RelaySettings { ServerPort = port };
        var alice = new Member(settings with { Credentials = () => platform.IssueFor(1) }, "alice");
        var bob = new Member(settings with { Credentials = () => platform.IssueFor(2) }, "bob");

        alice.Session.Connect();
        bob.Session.Connect();
        WaitUntil(() => alice.Session.State == ClientState.ConnectedToMaster && bob.Session.State == ClientState.ConnectedToMaster, alice, bob);
        alice.Session.JoinOrCreateRoom("process room", new RoomOptions { MaxMembers = 16 });
        // Alice must be inside before Bob asks for the same name. This makes her the creator with
        // actor number 1, on which the member order and master asserted below depend.
        WaitUntil(() => alice.Session.IsInRoom, alice, bob);
        bob.Session.JoinOrCreateRoom("process room", new RoomOptions { MaxMembers = 16 });
        WaitUntil(() => bob.Session.IsInRoom && alice.Entered.Contains("bob"), alice, bob);

        Assert.Equal(["alice", "bob"], bob.Session.Room!.Members.Select(m => m.NickName));
        Assert.Equal(1, bob.Session.Room.MasterActorNumber);
        alice.Session.Close();
        bob.Session.Close();
    }

    [Fact]
    public async Task With_a_metrics_port_the_server_serves_its_rooms_members_deliveries_and_refusals_for_prometheus()
    {
        int port = FreeUdpPort();
        int metricsPort = FreeTcpPort();
        var platform = CredentialIssuer.FromFolder(Path.Combine(_dataFolder, "identity"));
        await StartServerAsync(port, "--metrics-port", metricsPort.ToString(), "--max-rooms", "1");
        var settings = new RelaySettings { ServerPort = port };
        var members = new[] { 1UL, 2UL }.Select(id => new RelayStreamMember(settings with { Credentials = () => platform.IssueFor(id) })).ToList();
        var stranger = new Member(settings with { Credentials = () => CredentialIssuer.FromFolder(Path.Combine(_dataFolder, "elsewhere")).IssueFor(3) }, "stranger");
        var latecomer = new Member(settings with { Credentials = () => platform.IssueFor(4) }, "latecomer");
        Member[] others = [stranger, latecomer];
        foreach (var other in others) other.Session.Connect();
        foreach (var member in members) member.Connect();
        Poll(members, others, () => members.All(m => m.State == ClientState.ConnectedToMaster) && latecomer.Session.State == ClientState.ConnectedToMaster);
        foreach (var member in members) member.JoinOrCreateRoom("metered", new RoomOptions { MaxMembers = 2 });
        Poll(members, others, () => members.All(m => m.IsInRoom && m.MembersHeard == 2));
        // The room is full, and the server holds the one room it may.
        latecomer.Session.JoinOrCreateRoom("metered", new RoomOptions { MaxMembers = 2 });
        Poll(members, others, () => latecomer.Failures.Contains(RoomFailure.RoomFull));
        latecomer.Session.JoinOrCreateRoom("elsewhere", new RoomOptions { MaxMembers = 2 });
        Poll(members, others, () => latecomer.Failures.Contains(RoomFailure.ServerBusy));
        foreach (var member in members) member.InstantiateOwnObject("probe", System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        Poll(members, others, () => members.All(m => m.ObjectsHeard >= 1));
        for (var i = 0; i < 20; i++)
        {
            foreach (var member in members) member.SendState(i, static (stream, value) => stream.Write(value));
            Poll(members, others, () => true);
            Thread.Sleep(60);
        }

        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        var scrape = "";
        var clock = Stopwatch.StartNew();
        while (!(Has(scrape, "corvane_relay_rooms", "1") && Has(scrape, "corvane_relay_members", "2")
                 && Has(scrape, "corvane_relay_deliveries_total", @"[1-9]\d+") && Has(scrape, "corvane_relay_refusals_total", "1", "reason=\"hello\"")
                 && Has(scrape, "corvane_relay_refusals_total", "1", "reason=\"room_full\"") && Has(scrape, "corvane_relay_refusals_total", "1", "reason=\"rooms\"")))
        {
            if (clock.Elapsed > Limit)
            {
                _server!.Kill();
                Assert.Fail($"the metrics never showed the room, its members, the deliveries, the refused hello and the refused joins:\n{scrape}\nThe server said:\n{await _serverOutput!}");
            }

            Poll(members, others, () => true);
            Thread.Sleep(200);
            scrape = await http.GetStringAsync($"http://127.0.0.1:{metricsPort}/metrics");
        }

        foreach (var member in members) member.Dispose();
        foreach (var other in others) other.Session.Close();
    }

    /// <summary>True when the scrape has a sample of <paramref name="metric"/> whose labels include <paramref name="label"/> with a value matching <paramref name="value"/>.</summary>
    private static bool Has(string scrape, string metric, string value, string label = "") =>
        System.Text.RegularExpressions.Regex.IsMatch(scrape, $@"(?m)^{metric}\{{[^}}]*{label}[^}}]*\}} {value}(\s|$)");

    private static void Poll(IEnumerable<RelayStreamMember> members, Member[] others, Func<bool> until)
    {
        var clock = Stopwatch.StartNew();
        do
        {
            Assert.True(clock.Elapsed < Limit, "The clients did not get there in time.");
            foreach (var member in members) member.Poll();
            foreach (var other in others) other.Session.Poll();
            Thread.Sleep(2);
        }
        while (!until());
    }

    private async Task StartServerAsync(int port, params string[] more)
    {
        var start = CorvaneDll();
        foreach (var argument in new[] { "server", "--port", port.ToString(), "--cloud-port", "0", "--data", _dataFolder,
                     "--identity-key", Path.Combine(_dataFolder, "identity", PlatformIdentityKeys.PublicKeyFileName) }.Concat(more))
            start.ArgumentList.Add(argument);
        _server = Process.Start(start)!;
        var errors = _server.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(Limit);
        try
        {
            while (await _server.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
            {
                if (line.StartsWith($"Relay listening on udp 127.0.0.1:{port}", StringComparison.Ordinal))
                {
                    _serverOutput = _server.StandardOutput.ReadToEndAsync();
                    return;
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
        throw new InvalidOperationException($"corvane server did not start its relay: {await errors}");
    }

    private static void WaitUntil(Func<bool> condition, params Member[] members)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < Limit, "The clients did not get there in time.");
            // Polls every member passed in, even one the condition ignores, so both sessions keep
            // advancing while one is awaited.
            foreach (var member in members) member.Session.Poll();
            Thread.Sleep(2);
        }
    }

    public void Dispose()
    {
        if (_server is { HasExited: false })
        {
            _server.Kill(entireProcessTree: true);
            _server.WaitForExit();
        }
        _server?.Dispose();
        if (Directory.Exists(_dataFolder)) Directory.Delete(_dataFolder, recursive: true);
    }

    private sealed class Member
    {
        public Member(RelaySettings settings, string nickName)
        {
            Session = new RelayClientSession(settings, () => new LiteNetClientTransport(settings.DisconnectTimeoutMs));
            Session.SetNickName(nickName);
            Session.MemberEntered += member => Entered.Add(member.NickName);
            Session.JoinRoomFailed += (failure, _) => Failures.Add(failure);
        }

        public RelayClientSession Session { get; }

        public List<string> Entered { get; } = [];

        public List<RoomFailure> Failures { get; } = [];
    }
}
