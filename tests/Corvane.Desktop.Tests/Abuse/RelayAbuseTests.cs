using System.Globalization;
using Corvane.Identity;
using Corvane.Platform.Multiplayer;
using Corvane.Relay.Client.Session;
using Corvane.Relay.Transport;
using Xunit.Abstractions;

namespace Corvane.Desktop.Tests.Abuse;

/// <summary>
/// The abuse harness: every attack of <see cref="RelayAttacks"/> against a real `corvane server` on loopback,
/// while a bystander room goes on. Prints per attack what the server did, its memory before and after, and the
/// bystander's losses and p99 latency; every attack must end refused or limited, and the bystander lose nothing.
/// </summary>
public sealed class RelayAbuseTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dataFolder = Path.Combine(Path.GetTempPath(), "corvane-abuse", Guid.NewGuid().ToString("N"));
    private CorvaneServerProcess? _server;

    [Fact]
    public async Task Every_attack_on_the_relay_is_refused_or_limited_and_a_bystander_room_loses_nothing()
    {
        var platform = CredentialIssuer.FromFolder(Path.Combine(_dataFolder, "identity"));
        _server = await CorvaneServerProcess.StartAsync(_dataFolder);

        LiteNetClientTransport? readerTransport = null;
        var settings = new Corvane.Relay.Client.RelaySettings { ServerPort = _server.Port };
        var writer = new RelayClientSession(settings with { Credentials = () => platform.IssueFor(1) }, () => new LiteNetClientTransport(settings.DisconnectTimeoutMs));
        var reader = new RelayClientSession(settings with { Credentials = () => platform.IssueFor(2) }, () => readerTransport = new LiteNetClientTransport(settings.DisconnectTimeoutMs));
        var bystander = new Bystander(writer, reader);
        using var setup = new AbuseContext(_server, platform, bystander);
        foreach (var member in new[] { writer, reader })
        {
            member.Connect();
            setup.Require(() => member.State == ClientState.ConnectedToMaster, "the bystanders' connection");
            member.JoinOrCreateRoom("bystander", new RoomOptions { MaxMembers = 4 });
            setup.Require(() => member.State == ClientState.Joined, "the bystanders' room");
        }
        bystander.Start();

        var c = CultureInfo.InvariantCulture;
        var rows = new List<string>();
        bool allLimited = true;
        int totalLost = 0;
        output.WriteLine($"Abuse harness against corvane server (udp 127.0.0.1:{_server.Port}), bystander room writing every 10 ms");
        foreach (var attack in RelayAttacks.All(readerTransport!.LocalPort))
        {
            long before = _server.ResidentBytes;
            using var context = new AbuseContext(_server, platform, bystander);
            var outcome = attack.Run(context);
            context.Dispose();
            var (sent, lost, p99) = bystander.TakeWindow(context.PumpUntil);
            long after = _server.ResidentBytes;
            allLimited &= outcome.Limited;
            totalLost += lost;
            output.WriteLine(string.Format(c, "- {0}\n    {1}: {2}\n    server memory {3:0} MB -> {4:0} MB; bystander {5} sent, {6} lost, p99 {7:0.0} ms",
                attack.Name, outcome.Limited ? "refused/limited" : "NOT LIMITED", outcome.What, before / 1e6, after / 1e6, sent, lost, p99));
            rows.Add(attack.Name);
            if (lost > 0) output.WriteLine($"    bystander missing: {bystander.LastMissing}");
            if (bystander.LastRefusal is { } refusal) output.WriteLine($"    bystander refused: {refusal}");
        }
        output.WriteLine(string.Format(c, "{0} attacks; all refused/limited: {1}; bystander lost {2}; bystander dropped: {3}; server alive: {4}",
            rows.Count, allLimited ? "yes" : "no", totalLost, bystander.Dropped ? "yes" : "no", _server.HasExited ? "no" : "yes"));

        Assert.True(allLimited, "an attack was not refused or limited (see the output)");
        Assert.Equal(0, totalLost);
        Assert.False(bystander.Dropped);
        Assert.False(_server.HasExited);
        writer.Close();
        reader.Close();
    }

    public void Dispose() => _server?.Dispose();
}
