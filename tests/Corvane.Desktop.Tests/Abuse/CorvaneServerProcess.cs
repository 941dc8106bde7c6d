using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Corvane.Hosting.Tests.Support;
using Corvane.Identity;
using static Corvane.Hosting.Tests.Support.TestProcesses;

namespace Corvane.Desktop.Tests.Abuse;

/// <summary>`corvane server` as a process of its own on loopback, with its output kept and its memory read.</summary>
internal sealed class CorvaneServerProcess : IDisposable
{
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(60);
    private readonly Process _process;
    private readonly List<string> _lines = [];
    private readonly string _dataFolder;

    private CorvaneServerProcess(Process process, int port, string dataFolder)
    {
        _process = process;
        Port = port;
        _dataFolder = dataFolder;
    }

    public int Port { get; }

    /// <summary>The platform's key pair the server verifies credentials with.</summary>
    public string IdentityFolder => Path.Combine(_dataFolder, "identity");

    /// <summary>The anchor cloud's address, as the server printed it at start.</summary>
    public Uri CloudAddress { get; private set; } = null!;

    /// <summary>Every line the server wrote, standard output and error together, in order of arrival.</summary>
    public IReadOnlyList<string> Lines
    {
        get { lock (_lines) return _lines.ToList(); }
    }

    public int LineCount
    {
        get { lock (_lines) return _lines.Count; }
    }

    /// <summary>The server's resident memory, from the system.</summary>
    public long ResidentBytes
    {
        get
        {
            _process.Refresh();
            return _process.WorkingSet64;
        }
    }

    /// <summary>Processor time the server has used, on all its threads.</summary>
    public TimeSpan ProcessorTime
    {
        get
        {
            _process.Refresh();
            return _process.TotalProcessorTime;
        }
    }

    public bool HasExited => _process.HasExited;

    /// <summary>
    /// The server under test: the build beside the tests, or the corvane.dll CORVANE_ABUSE_SERVER names (another
    /// build, to compare what it lets through).
    /// </summary>
    private static string ServerProgram =>
        Environment.GetEnvironmentVariable("CORVANE_ABUSE_SERVER") is { Length: > 0 } other ? other : Path.Combine(AppContext.BaseDirectory, "corvane.dll");

    /// <summary>Starts a server that verifies credentials with the platform key in <paramref name="dataFolder"/>/identity.</summary>
    public static async Task<CorvaneServerProcess> StartAsync(string dataFolder)
    {
        int port = FreeUdpPort();
        var start = new ProcessStartInfo(DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in new[] { ServerProgram, "server", "--port", port.ToString(), "--cloud-port", "0", "--data", dataFolder,
                     "--identity-key", Path.Combine(dataFolder, "identity", PlatformIdentityKeys.PublicKeyFileName) })
            start.ArgumentList.Add(argument);
        var server = new CorvaneServerProcess(Process.Start(start)!, port, dataFolder);
        var listening = new TaskCompletionSource();
        server._process.OutputDataReceived += (_, e) => server.Keep(e.Data, listening, port);
        server._process.ErrorDataReceived += (_, e) => server.Keep(e.Data, listening, port);
        server._process.BeginOutputReadLine();
        server._process.BeginErrorReadLine();
        if (await Task.WhenAny(listening.Task, Task.Delay(StartLimit)) != listening.Task)
        {
            server.Dispose();
            throw new InvalidOperationException($"corvane server did not start its relay: {string.Join("\n", server.Lines)}");
        }
        return server;
    }

    private void Keep(string? line, TaskCompletionSource listening, int port)
    {
        if (line is null) return;
        lock (_lines) _lines.Add(line);
        const string cloudLine = "Anchor cloud listening on ";
        if (line.StartsWith(cloudLine, StringComparison.Ordinal)) CloudAddress = new Uri(line[cloudLine.Length..].Split(' ')[0]);
        if (line.StartsWith($"Relay listening on udp 127.0.0.1:{port}", StringComparison.Ordinal)) listening.TrySetResult();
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
}
