using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Corvane.Desktop.Commands.Bench;

/// <summary>A relay node for the cluster bench: this executable's `server --cluster localhost` as a process of its own.</summary>
internal sealed partial class BenchNodeProcess : IDisposable
{
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(60);

    private readonly Process _process;
    private readonly string _dataFolder;

    private BenchNodeProcess(Process process, string dataFolder, int relayPort)
    {
        _process = process;
        _dataFolder = dataFolder;
        RelayPort = relayPort;
    }

    public int RelayPort { get; }

    /// <summary>Processor time of the whole node process: its relay, its silo and the runtime.</summary>
    public TimeSpan Cpu
    {
        get
        {
            _process.Refresh();
            return _process.TotalProcessorTime;
        }
    }

    /// <summary>Starts a node and returns once it has joined the cluster and its relay listens.</summary>
    public static async Task<BenchNodeProcess> StartAsync(int siloPort, int primarySiloPort, string identityKey, string clusterName)
    {
        var dataFolder = Path.Combine(Path.GetTempPath(), "corvane-bench", Guid.NewGuid().ToString("N"));
        var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Run as `dotnet corvane.dll` or as the corvane executable, whichever this process is.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet") start.ArgumentList.Add(typeof(BenchNodeProcess).Assembly.Location);
        foreach (var argument in new[]
                 {
                     "server", "--port", "0", "--cloud-port", "0", "--data", dataFolder, "--identity-key", identityKey,
                     "--cluster", "localhost", "--silo-port", siloPort.ToString(), "--cluster-primary", primarySiloPort.ToString(),
                     "--cluster-name", clusterName,
                 })
        {
            start.ArgumentList.Add(argument);
        }

        var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(StartLimit);
        try
        {
            while (await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
            {
                if (NodeLine().Match(line) is { Success: true } match)
                {
                    // Keep draining stdout so the node never blocks on a full pipe.
                    _ = process.StandardOutput.ReadToEndAsync();
                    return new BenchNodeProcess(process, dataFolder, int.Parse(match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
                }
            }
        }
        catch (OperationCanceledException)
        {
        }

        process.Kill(entireProcessTree: true);
        await process.WaitForExitAsync();
        throw new InvalidOperationException($"relay bench: a cluster node did not start within {StartLimit.TotalSeconds} s: {await errors}");
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(10_000);
        }

        _process.Dispose();
        if (Directory.Exists(_dataFolder)) Directory.Delete(_dataFolder, recursive: true);
    }

    [GeneratedRegex(@"^Relay node \S+:(\d+) in cluster")]
    private static partial Regex NodeLine();
}
