/*
 * Runs one relay cluster node as a child process, so that a test can talk to it over the network
 * and end it abruptly. StartAsync launches the node, reads its output until the line that
 * announces the relay port, and only then creates an instance through the private constructor.
 * From there the caller owns the process and its data folder, and has to dispose the instance to
 * be rid of both.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using static Corvane.Desktop.Tests.Support.TestProcesses;

namespace Corvane.Desktop.Tests;

/// <summary>`dotnet corvane.dll server --cluster …` as a child process on free ports, over a scratch data folder.</summary>
internal sealed partial class ClusterNodeProcess : IDisposable
{
    private readonly Process _process;
    private readonly string _dataFolder;

    private ClusterNodeProcess(Process process, string dataFolder, int relayPort)
    {
        _process = process;
        _dataFolder = dataFolder;
        RelayPort = relayPort;
    }

    public int RelayPort { get; }

    /// <summary>Starts a node and returns once it has joined the cluster and its relay listens.</summary>
    public static async Task<ClusterNodeProcess> StartAsync(string cluster, int siloPort, int primarySiloPort, string identityKey)
    {
        var dataFolder = Path.Combine(Path.GetTempPath(), "corvane-cluster-tests", Guid.NewGuid().ToString("N"));
        var start = new ProcessStartInfo(DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The cluster name comes from the primary's silo port, so nodes started with the same
        // primary share it: 11111 gives "test-11111".
        foreach (var argument in new[]
                 {
                     Path.Combine(AppContext.BaseDirectory, "corvane.dll"), "server", "--port", "0", "--cloud-port", "0", "--data", dataFolder,
                     "--cluster", cluster, "--silo-port", siloPort.ToString(), "--cluster-primary", primarySiloPort.ToString(),
                     "--cluster-name", "test-" + primarySiloPort, "--identity-key", identityKey,
                 })
        {
            start.ArgumentList.Add(argument);
        }

        var process = Process.Start(start)!;
        // Read from the start, so a node that writes many errors cannot block on a full pipe
        // before it announces itself.
        var errors = process.StandardError.ReadToEndAsync();
        // The 60 seconds cover the whole wait, not each line.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            while (await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
            {
                // The node is started with --port 0, so its real port is known only from this
                // line.
                if (NodeLine().Match(line) is { Success: true } match)
                {
                    // Keep draining stdout so the node never blocks on a full pipe.
                    _ = process.StandardOutput.ReadToEndAsync();
                    return new ClusterNodeProcess(process, dataFolder, int.Parse(match.Groups[1].Value));
                }
            }
        }
        catch (OperationCanceledException)
        {
        }

        // Reached on a timeout or when stdout closes early. The kill comes before the errors are
        // awaited, because that read ends only once the pipe closes.
        process.Kill(entireProcessTree: true);
        await process.WaitForExitAsync();
        throw new InvalidOperationException($"corvane server --cluster did not start: {await errors}");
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
        // Waits for the exit, so the node no longer writes to the folder when it is deleted.
        KillHard();
        _process.Dispose();
        if (Directory.Exists(_dataFolder)) Directory.Delete(_dataFolder, recursive: true);
    }

    [GeneratedRegex(@"^Relay node \S+:(\d+) in cluster")]
    private static partial Regex NodeLine();
}
