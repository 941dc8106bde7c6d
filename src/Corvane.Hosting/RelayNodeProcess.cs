using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Corvane.Hosting;

/// <summary>A relay node as a process of its own: `corvane server --cluster …` on free ports, over a scratch data folder.</summary>
public partial class RelayNodeProcess : IDisposable
{
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(60);

    private readonly Process _process;
    private readonly string _dataFolder;

    private RelayNodeProcess(Process process, string dataFolder, int relayPort)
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

    /// <summary>
    /// Starts a node and returns once it has joined the cluster and its relay listens. <paramref name="corvane"/> names
    /// the program and any arguments before `server`; <paramref name="starter"/> opens the message when the node does not start.
    /// </summary>
    public static async Task<RelayNodeProcess> StartAsync(ProcessStartInfo corvane, string starter, string scratchFolder, string cluster,
        int siloPort, int primarySiloPort, string clusterName, string identityKey, IEnumerable<string>? moreArguments = null)
    {
        var dataFolder = Path.Combine(Path.GetTempPath(), scratchFolder, Guid.NewGuid().ToString("N"));
        corvane.RedirectStandardOutput = true;
        corvane.RedirectStandardError = true;
        corvane.UseShellExecute = false;
        foreach (var argument in new[]
                 {
                     "server", "--port", "0", "--cloud-port", "0", "--data", dataFolder, "--identity-key", identityKey,
                     "--cluster", cluster, "--silo-port", siloPort.ToString(CultureInfo.InvariantCulture),
                     "--cluster-primary", primarySiloPort.ToString(CultureInfo.InvariantCulture), "--cluster-name", clusterName,
                 })
        {
            corvane.ArgumentList.Add(argument);
        }

        foreach (var argument in moreArguments ?? []) corvane.ArgumentList.Add(argument);

        var process = Process.Start(corvane)!;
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
                    return new RelayNodeProcess(process, dataFolder, int.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture));
                }
            }
        }
        catch (OperationCanceledException)
        {
        }

        process.Kill(entireProcessTree: true);
        await process.WaitForExitAsync();
        throw new InvalidOperationException($"{starter}: a cluster node did not start within {StartLimit.TotalSeconds} s: {await errors}");
    }

    /// <summary>SIGKILL: no shutdown code of the node runs.</summary>
    public void KillHard()
    {
        if (_process.HasExited) return;
        _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
    }

    public void Dispose()
    {
        KillHard();
        _process.Dispose();
        if (Directory.Exists(_dataFolder)) Directory.Delete(_dataFolder, recursive: true);
    }

    [GeneratedRegex(@"^Relay node \S+:(\d+) in cluster")]
    private static partial Regex NodeLine();
}
