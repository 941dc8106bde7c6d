using System.Globalization;
using Corvane.Identity;
using Corvane.Platform.Multiplayer;
using Corvane.Relay.Client.Session;
using Corvane.Relay.Transport;
using Xunit.Abstractions;

namespace Corvane.Desktop.Tests.Abuse;

/// <summary>
/// Runs attacks one after another against a real `corvane server` on loopback while a bystander room streams a
/// numbered property every 10 ms. After each attack a newcomer (a user of its own, from 127.0.0.1) connects,
/// creates a room and gets its own update back. Prints per attack what the server did, its memory before, at
/// its peak and after, the bystander's losses and p99 latency and the newcomer's outcome.
/// </summary>
internal sealed class RelayAbuseRun(ITestOutputHelper output, string dataFolder) : IDisposable
{
    private CorvaneServerProcess? _server;

    /// <summary>Runs every attack; fails unless each ends refused or limited and nobody bystanding lost anything.</summary>
    public async Task RunAsync(Func<int, IReadOnlyList<Attack>> attacks)
    {
        var platform = CredentialIssuer.FromFolder(Path.Combine(dataFolder, "identity"));
        _server = await CorvaneServerProcess.StartAsync(dataFolder);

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
        int count = 0, totalLost = 0, newcomersFailed = 0;
        bool allLimited = true;
        output.WriteLine($"Abuse harness against corvane server (udp 127.0.0.1:{_server.Port}), bystander room writing every 10 ms");
        // CORVANE_ABUSE_ONLY=TEXT runs only the attacks whose name contains TEXT.
        string only = Environment.GetEnvironmentVariable("CORVANE_ABUSE_ONLY") ?? "";
        foreach (var attack in attacks(readerTransport!.LocalPort).Where(a => a.Name.Contains(only, StringComparison.OrdinalIgnoreCase)))
        {
            long before = _server.ResidentBytes;
            using var context = new AbuseContext(_server, platform, bystander);
            var outcome = attack.Run(context);
            long peak = context.PeakResidentBytes;
            context.Dispose();
            var (sent, lost, p99) = bystander.TakeWindow(context.PumpUntil);
            string newcomer = context.Newcomer($"newcomer {count}", 16 * 1024);
            long after = _server.ResidentBytes;
            allLimited &= outcome.Limited;
            totalLost += lost;
            if (newcomer != AbuseContext.NewcomerGotIn) newcomersFailed++;
            output.WriteLine(string.Format(c, "- {0}\n    {1}: {2}\n    server memory {3:0} MB -> peak {4:0} MB -> {5:0} MB; bystander {6} sent, {7} lost, p99 {8:0.0} ms; newcomer {9}",
                attack.Name, outcome.Limited ? "refused/limited" : "NOT LIMITED", outcome.What, before / 1e6, Math.Max(peak, after) / 1e6, after / 1e6, sent, lost, p99, newcomer));
            if (lost > 0) output.WriteLine($"    bystander missing: {bystander.LastMissing}");
            if (bystander.LastRefusal is { } refusal) output.WriteLine($"    bystander refused: {refusal}");
            count++;
        }
        output.WriteLine(string.Format(c, "{0} attacks; all refused/limited: {1}; bystander lost {2}; bystander dropped: {3}; newcomers that failed: {4}; server alive: {5}",
            count, allLimited ? "yes" : "no", totalLost, bystander.Dropped ? "yes" : "no", newcomersFailed, _server.HasExited ? "no" : "yes"));

        Assert.True(allLimited, "an attack was not refused or limited (see the output)");
        Assert.Equal(0, totalLost);
        Assert.Equal(0, newcomersFailed);
        Assert.False(bystander.Dropped);
        Assert.False(_server.HasExited);
        writer.Close();
        reader.Close();
    }

    public void Dispose() => _server?.Dispose();
}
