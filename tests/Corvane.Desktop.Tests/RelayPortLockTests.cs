using System.Diagnostics;
using Corvane.Identity;
using static Corvane.Hosting.Tests.Support.TestProcesses;

namespace Corvane.Desktop.Tests;

/// <summary>
/// A relay's port is refused to a second server on this host, and free to a server in another network namespace (a
/// container or test host sharing this machine's temporary folder), which has ports of its own.
/// </summary>
public sealed class RelayPortLockTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);
    private readonly string _dataFolder = Path.Combine(Path.GetTempPath(), "corvane-port-lock-tests", Guid.NewGuid().ToString("N"));
    private readonly List<Process> _servers = [];

    [NetworkNamespaceTheory]
    [InlineData(false, "Address already in use")]
    [InlineData(true, "Relay listening on udp 127.0.0.1:")]
    public async Task A_second_server_on_the_port(bool inItsOwnNetworkNamespace, string expected)
    {
        // The first server picks a free port itself, so no other test can take it meanwhile.
        var first = await StartAsync(0, inOwnNamespace: false);
        const string Listening = "Relay listening on udp 127.0.0.1:";
        Assert.True(first.Contains(Listening, StringComparison.Ordinal), first);
        var port = int.Parse(first[(first.LastIndexOf(Listening, StringComparison.Ordinal) + Listening.Length)..].Split('\n')[0]);

        var second = await StartAsync(port, inItsOwnNetworkNamespace);

        Assert.True(second.Contains(expected, StringComparison.Ordinal), second);
    }

    /// <summary>Starts `corvane server` on the port and gives what it printed until its relay listened or it ended.</summary>
    private async Task<string> StartAsync(int port, bool inOwnNamespace)
    {
        var dll = CorvaneDll();
        var start = inOwnNamespace ? new ProcessStartInfo("unshare") : new ProcessStartInfo(dll.FileName);
        (start.RedirectStandardOutput, start.RedirectStandardError, start.UseShellExecute) = (true, true, false);
        if (inOwnNamespace)
            foreach (var argument in new[] { "--net", "sh", "-c", "ip link set lo up && exec \"$0\" \"$@\"", dll.FileName })
                start.ArgumentList.Add(argument);
        var data = Path.Combine(_dataFolder, _servers.Count.ToString());
        foreach (var argument in dll.ArgumentList.Concat(["server", "--port", port.ToString(), "--cloud-port", "0", "--data", data,
                     "--identity-key", Path.Combine(_dataFolder, "identity", PlatformIdentityKeys.PublicKeyFileName)]))
            start.ArgumentList.Add(argument);
        CredentialIssuer.FromFolder(Path.Combine(_dataFolder, "identity"));
        var server = Process.Start(start)!;
        _servers.Add(server);
        var errors = server.StandardError.ReadToEndAsync();
        var seen = new List<string>();
        using var timeout = new CancellationTokenSource(Limit);
        while (await server.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
        {
            seen.Add(line);
            if (line.StartsWith("Relay listening", StringComparison.Ordinal)) return string.Join('\n', seen);
        }
        return string.Join('\n', seen) + "\n" + await errors;
    }

    public void Dispose()
    {
        foreach (var server in _servers)
        {
            if (!server.HasExited) server.Kill(entireProcessTree: true);
            server.WaitForExit(10_000);
            server.Dispose();
        }
        try
        {
            Directory.Delete(_dataFolder, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }
}

/// <summary>A test that starts a process in a network namespace of its own; skipped, saying why, unless root with `unshare` and `ip`.</summary>
public sealed class NetworkNamespaceTheoryAttribute : TheoryAttribute
{
    public NetworkNamespaceTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root" || !OnPath("unshare") || !OnPath("ip"))
            Skip = "needs root on Linux with unshare and ip (util-linux, iproute2) to start a server in a network namespace of its own.";
    }

    private static bool OnPath(string tool) => (Environment.GetEnvironmentVariable("PATH") ?? "")
        .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries).Any(folder => File.Exists(Path.Combine(folder, tool)));
}
