using System.Diagnostics;
using System.Runtime.InteropServices;
using Corvane.Engine.Routines;
using static Corvane.Hosting.Tests.Support.TestProcesses;

namespace Corvane.Desktop.Tests.Window;

/// <summary>
/// Ctrl+C and SIGTERM through the real executable: the window, a lab run and a bench each stop within a few seconds
/// (about a tenth of a second when the machine is idle) and clean up as on a normal end; a run cut short says so and
/// exits with 1, the open window with 0 as after Esc.
/// </summary>
public sealed class StopSignalProcessTests : IDisposable
{
    private const int SigInt = 2;
    private const int SigTerm = 15;

    /// <summary>Generous for a loaded machine; the stop itself takes well under a second.</summary>
    private static readonly TimeSpan StopLimit = TimeSpan.FromSeconds(5);

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "corvane-stop-tests", Guid.NewGuid().ToString("N"));

    public static TheoryData<int, string, int, string> Runs => new()
    {
        { SigTerm, "--scene 2 --room meet --view-size 320x180", 0, "" },
        { SigInt, "--scene 2 --room meet --view-size 320x180", 0, "" },
        { SigTerm, "--scene 2 --view-size 320x180 --seconds 60", 1, "corvane: the window was stopped before the run's end; nothing was written." },
        { SigInt, "lab --frames 1000000000", 1, "corvane lab: stopped before the run's end; its report was not written." },
        { SigTerm, "lab auto --headsets 16 --live", 1, "corvane lab auto: stopped before the run's end; its report was not written." },
        { SigTerm, "bench engine --frames 100000000", 1, "corvane bench engine: stopped before the run's end; its report was not written." },
    };

    [SkippableTheory]
    [MemberData(nameof(Runs))]
    public void A_stop_signal_ends_the_run_promptly_and_cleanly(int signal, string arguments, int exitCode, string message)
    {
        bool window = !arguments.StartsWith("lab", StringComparison.Ordinal) && !arguments.StartsWith("bench", StringComparison.Ordinal);
        Skip.If(window && XvfbRun.Path is null, "xvfb-run is not installed, so the window cannot be opened here.");
        using var run = Start(window, arguments.Split(' '));
        var output = run.Launcher.StandardOutput.ReadToEndAsync();
        var errors = run.Launcher.StandardError.ReadToEndAsync();

        // Long enough for the window to stand, and for the labs' flows to be under way but far from done.
        Thread.Sleep(TimeSpan.FromSeconds(window ? 6 : 3));
        // (The message must not read the output: that waits for the process to end.)
        Assert.False(run.Launcher.HasExited, $"corvane {arguments} ended before it was stopped");
        Assert.True(Kill(run.Target.Id, signal) == 0, $"corvane {arguments} could not be sent signal {signal}; it has exited: {run.Target.HasExited}");
        var clock = Stopwatch.StartNew();
        bool stopped = run.Launcher.WaitForExit(StopLimit);
        var took = clock.Elapsed;
        if (!stopped) run.Launcher.Kill(entireProcessTree: true);

        Assert.True(stopped, $"corvane {arguments} still ran {StopLimit.TotalSeconds} s after signal {signal}");
        run.Launcher.WaitForExit();
        var error = Read(errors);
        Assert.True(run.Launcher.ExitCode == exitCode, $"exit code {run.Launcher.ExitCode} after {took.TotalMilliseconds:0} ms: {error} {Read(output)}");
        if (message.Length > 0) Assert.True(error.Contains(message), $"{error} {Read(output)}");
        Assert.DoesNotContain("Exception", error + Read(output));
        // Whatever the run made in the temporary folder goes as at a normal end.
        Assert.Empty(Directory.GetFileSystemEntries(TemporaryFolder, "corvane-*"));
    }

    /// <summary>The run's temporary folder, where the lab makes its scratch folder.</summary>
    private string TemporaryFolder => Path.Combine(_folder, "tmp");

    private static string Read(Task<string> stream) => stream.Wait(TimeSpan.FromSeconds(30)) ? stream.CompletedResult() : "";

    private StartedRun Start(bool window, string[] arguments)
    {
        Directory.CreateDirectory(TemporaryFolder);
        var start = window
            ? new ProcessStartInfo(XvfbRun.Path!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false }
            : CorvaneDll();
        if (window)
            foreach (var argument in new[] { "-a", DotnetHost(), Path.Combine(AppContext.BaseDirectory, "corvane.dll") }) start.ArgumentList.Add(argument);
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        start.Environment["HOME"] = _folder;
        start.Environment["XDG_DATA_HOME"] = Path.Combine(_folder, "data");
        start.Environment["TMPDIR"] = TemporaryFolder;
        var launcher = Process.Start(start)!;
        return new StartedRun(launcher, window ? WindowProcessOf(launcher) : launcher);
    }

    /// <summary>The `dotnet corvane.dll` that xvfb-run starts, found among the processes whose parent it is.</summary>
    private static Process WindowProcessOf(Process xvfbRun)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            foreach (var folder in Directory.EnumerateDirectories("/proc"))
            {
                if (!int.TryParse(Path.GetFileName(folder), out var pid)) continue;
                try
                {
                    var stat = File.ReadAllText(Path.Combine(folder, "stat"));
                    var parent = int.Parse(stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[1]);
                    // xvfb-run's own subshells carry its arguments too; the window is the one that runs dotnet.
                    var command = File.ReadAllText(Path.Combine(folder, "cmdline")).Split('\0');
                    if (parent == xvfbRun.Id && Path.GetFileName(command[0]) == Path.GetFileName(DotnetHost()) && command.Any(a => a.EndsWith("corvane.dll", StringComparison.Ordinal)))
                        return Process.GetProcessById(pid);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
                {
                    // The process ended while it was read.
                }
            }
            Thread.Sleep(50);
        }
        xvfbRun.Kill(entireProcessTree: true);
        throw new TimeoutException("xvfb-run did not start the window");
    }

    /// <summary>Sends <paramref name="signal"/> as a user's `kill` does; 0 when it was sent.</summary>
    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    private sealed record StartedRun(Process Launcher, Process Target) : IDisposable
    {
        public void Dispose()
        {
            if (!Launcher.HasExited) Launcher.Kill(entireProcessTree: true);
            Launcher.Dispose();
            if (Target != Launcher) Target.Dispose();
        }
    }

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }
}
