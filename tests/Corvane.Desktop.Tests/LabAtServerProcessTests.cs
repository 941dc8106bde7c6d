using System.Diagnostics;
using Corvane.Hosting.Tests.Support;
using static Corvane.Hosting.Tests.Support.TestProcesses;

namespace Corvane.Desktop.Tests;

/// <summary>
/// The lab's co-location flows run against a `corvane server` of their own process, in the session room given by --room:
/// the flow passes, its report names the servers and the room, and the server saw the lab's headsets in that room.
/// </summary>
public sealed class LabAtServerProcessTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(180);
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "corvane-lab-server-tests", Guid.NewGuid().ToString("N"));
    private readonly List<string> _serverLines = [];
    private Process? _server;

    [Theory]
    [InlineData("auto", "auto-1")]
    [InlineData("manual", "manual-1")]
    [InlineData("cached", "cached-1")]
    [InlineData("grab", "grab-1")]
    public async Task A_flow_meets_at_the_server_in_the_room_it_was_given(string flow, string firstHeadset)
    {
        int relayPort = FreeUdpPort(), cloudPort = FreeTcpPort();
        await StartServerAsync(relayPort, cloudPort);
        var room = $"team {flow}";

        var (code, output, errors) = await RunAsync(["lab", flow, "--server", $"127.0.0.1:{relayPort}", "--cloud-port", cloudPort.ToString(), "--room", room]);

        Assert.True(code == 0, $"exit code {code}: {output} {errors}");
        Assert.Contains($"Servers: the relay at 127.0.0.1:{relayPort}, the anchor cloud at http://127.0.0.1:{cloudPort}/", output);
        Assert.Contains($"Session room: \"{room}\".", output);
        Assert.True(ServerSaw($"in '{room}') joined as '{firstHeadset}'"), $"the server did not see {firstHeadset} join '{room}': {string.Join("\n", ServerLines())}");
    }

    private bool ServerSaw(string text)
    {
        // The server writes its log line as the join happens; give it a moment to reach us.
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            if (ServerLines().Any(line => line.Contains(text, StringComparison.Ordinal))) return true;
            Thread.Sleep(50);
        }
        return false;
    }

    private string[] ServerLines()
    {
        lock (_serverLines) return [.. _serverLines];
    }

    private async Task StartServerAsync(int relayPort, int cloudPort)
    {
        var start = WithHome(CorvaneDll());
        foreach (var argument in new[] { "server", "--port", relayPort.ToString(), "--cloud-port", cloudPort.ToString(), "--data", Path.Combine(_folder, "server") })
            start.ArgumentList.Add(argument);
        _server = Process.Start(start)!;
        var listening = new TaskCompletionSource();
        void Keep(string? line)
        {
            if (line is null) return;
            lock (_serverLines) _serverLines.Add(line);
            if (line.StartsWith($"Relay listening on udp 127.0.0.1:{relayPort}", StringComparison.Ordinal)) listening.TrySetResult();
        }
        _server.OutputDataReceived += (_, e) => Keep(e.Data);
        _server.ErrorDataReceived += (_, e) => Keep(e.Data);
        _server.BeginOutputReadLine();
        _server.BeginErrorReadLine();
        if (await Task.WhenAny(listening.Task, Task.Delay(Limit)) != listening.Task)
            throw new InvalidOperationException($"corvane server did not start its relay: {string.Join("\n", ServerLines())}");
    }

    private async Task<(int ExitCode, string Output, string Errors)> RunAsync(string[] arguments)
    {
        var start = WithHome(CorvaneDll());
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(Limit);
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"corvane {string.Join(' ', arguments)} did not finish in time");
        }
        return (process.ExitCode, await output, await errors);
    }

    /// <summary>The server and the lab share one home, so the lab's headsets sign in with the platform key the server verifies.</summary>
    private ProcessStartInfo WithHome(ProcessStartInfo start)
    {
        start.Environment["HOME"] = _folder;
        start.Environment["XDG_DATA_HOME"] = Path.Combine(_folder, "data");
        start.Environment.Remove("DISPLAY");
        return start;
    }

    public void Dispose()
    {
        if (_server is { HasExited: false })
        {
            _server.Kill(entireProcessTree: true);
            _server.WaitForExit();
        }
        _server?.Dispose();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }
}
