using System.Diagnostics;
using Corvane.Engine.Routines;
using static Corvane.Hosting.Tests.Support.TestProcesses;

namespace Corvane.Desktop.Tests.Window;

/// <summary>
/// A timed window run against a real `corvane server` that goes away: a session lost for good fails the run and says
/// so (it used to print "agrees" and exit 0); a server that comes back on the same ports is rejoined in the --room room.
/// </summary>
public sealed class TimedRunSessionProcessTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "corvane-timed-session-tests", Guid.NewGuid().ToString("N"));

    [WindowFact]
    public void A_session_lost_for_good_fails_the_timed_run_and_says_so()
    {
        var (exitCode, printed, errors) = WithRetries(() =>
        {
            var (relay, cloud) = (FreeUdpPort(), FreeTcpPort());
            var server = StartServer(relay, cloud);
            var run = RunWindow(relay, cloud, seconds: 20, afterTenSeconds: () =>
            {
                server.Kill(entireProcessTree: true);
                server.Dispose();
            });
            return run;
        });

        Assert.True(exitCode == 1, $"exit code {exitCode}: {printed} {errors}");
        Assert.Contains("headset-1 lost its session in room \"meet\"", printed);
        Assert.Contains("Result: FAILED: a headset lost its session during the run.", printed);
    }

    [WindowFact]
    public void After_a_server_restart_the_headsets_are_back_in_the_room_they_were_in_and_agree()
    {
        var restartedLog = new List<string>();
        var (exitCode, printed, errors) = WithRetries(() =>
        {
            var (relay, cloud) = (FreeUdpPort(), FreeTcpPort());
            var first = StartServer(relay, cloud);
            Process? restarted = null;
            lock (restartedLog) restartedLog.Clear();
            try
            {
                return RunWindow(relay, cloud, seconds: 40, afterTenSeconds: () =>
                {
                    first.Kill(entireProcessTree: true);
                    first.Dispose();
                    restarted = StartServer(relay, cloud, restartedLog);
                });
            }
            finally
            {
                restarted?.Kill(entireProcessTree: true);
                restarted?.Dispose();
            }
        });

        Assert.True(exitCode == 0, $"exit code {exitCode}: {printed} {errors}");
        Assert.DoesNotContain("lost its session", printed);
        Assert.Contains("Result: every headset agrees with headset-1 within the tolerance.", printed);
        // Both came back into "meet", made anew on the restarted server, not into a room named after a user.
        lock (restartedLog)
        {
            Assert.Contains(restartedLog, line => line.Contains("room 'meet' created", StringComparison.Ordinal));
            Assert.Contains(restartedLog, line => line.Contains("in 'meet') joined as 'headset-2'", StringComparison.Ordinal));
        }
    }

    [WindowFact]
    public void Two_processes_in_one_room_each_measure_the_other_s_headset()
    {
        var (relay, cloud) = (FreeUdpPort(), FreeTcpPort());
        using var server = StartServer(relay, cloud);
        (int, string, string) RunOne(int seconds)
        {
            using var window = StartWindow(relay, cloud, seconds, headsets: 1);
            var output = window.StandardOutput.ReadToEndAsync();
            var errors = window.StandardError.ReadToEndAsync();
            if (!window.WaitForExit(TimeSpan.FromSeconds(120))) window.Kill(entireProcessTree: true);
            window.WaitForExit();
            return (window.ExitCode, Read(output), Read(errors));
        }

        var first = Task.Run(() => RunOne(25));
        var second = Task.Run(() => RunOne(25));
        Assert.True(Task.WaitAll([first, second], TimeSpan.FromSeconds(150)), "the two windows did not end");
        server.Kill(entireProcessTree: true);

        // Each window holds one headset: what it compares is the other process's, by the frame it publishes.
        foreach (var (exitCode, printed, errors) in new[] { first.CompletedResult(), second.CompletedResult() })
        {
            Assert.True(exitCode == 0, $"exit code {exitCode}: {printed} {errors}");
            Assert.Matches(@"headset-\d \(another process[^)]*\): \d+\.\d{3} mm, \d+\.\d{4}° ok", printed);
            Assert.Contains("Result: every headset agrees", printed);
        }
    }

    /// <summary>
    /// Runs a scenario again when xvfb-run failed below the window (it can lose a display to another X server started at
    /// the same moment, or fail to clean up its temporary folder and exit with 5 when several run at once).
    /// </summary>
    private static (int ExitCode, string Output, string Errors) WithRetries(Func<(int, string, string)> scenario)
    {
        for (var attempt = 1; ; attempt++)
        {
            var run = scenario();
            var failedBelow = run.Item3.Contains("Xvfb failed to start", StringComparison.Ordinal)
                || run.Item3.Contains("problem while cleaning up temporary directory", StringComparison.Ordinal);
            if (attempt == 3 || !failedBelow) return run;
        }
    }

    /// <summary>A timed window run of both headsets in room "meet" at the server; <paramref name="afterTenSeconds"/> runs ten seconds in.</summary>
    private (int ExitCode, string Output, string Errors) RunWindow(int relay, int cloud, int seconds, Action afterTenSeconds)
    {
        using var window = StartWindow(relay, cloud, seconds);
        var output = window.StandardOutput.ReadToEndAsync();
        var errors = window.StandardError.ReadToEndAsync();
        Thread.Sleep(TimeSpan.FromSeconds(10));
        afterTenSeconds();
        if (!window.WaitForExit(TimeSpan.FromSeconds(90))) window.Kill(entireProcessTree: true);
        window.WaitForExit();
        return (window.ExitCode, Read(output), Read(errors));
    }

    private Process StartServer(int relay, int cloud, List<string>? log = null)
    {
        var start = CorvaneDll();
        foreach (var argument in new[] { "server", "--port", relay.ToString(), "--cloud-port", cloud.ToString(), "--data", Path.Combine(_folder, "server") })
            start.ArgumentList.Add(argument);
        Environment(start);
        var server = Process.Start(start)!;
        void Keep(string? line)
        {
            if (log is null || line is null) return;
            lock (log) log.Add(line);
        }
        server.OutputDataReceived += (_, e) => Keep(e.Data);
        server.ErrorDataReceived += (_, e) => Keep(e.Data);
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        return server;
    }

    private Process StartWindow(int relay, int cloud, int seconds, int headsets = 2)
    {
        var start = new ProcessStartInfo(XvfbRun.Path!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in new[] { "-a", DotnetHost(), Path.Combine(AppContext.BaseDirectory, "corvane.dll"), "--headsets", headsets.ToString(), "--scene", "2",
                     "--room", "meet", "--server", $"127.0.0.1:{relay}", "--cloud-port", cloud.ToString(), "--view-size", "320x180", "--seconds", seconds.ToString() })
            start.ArgumentList.Add(argument);
        Environment(start);
        return Process.Start(start)!;
    }

    /// <summary>The server and the window share the folders: the window's headsets sign in with the platform key the server verifies.</summary>
    private void Environment(ProcessStartInfo start)
    {
        Directory.CreateDirectory(_folder);
        start.Environment["HOME"] = _folder;
        start.Environment["XDG_DATA_HOME"] = Path.Combine(_folder, "data");
    }

    private static string Read(Task<string> stream) => stream.Wait(TimeSpan.FromSeconds(30)) ? stream.CompletedResult() : "";

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }
}
