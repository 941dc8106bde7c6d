using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Corvane.Engine.Routines;
using Corvane.Hosting.Tests.Support;
using static Corvane.Hosting.Tests.Support.TestProcesses;

namespace Corvane.Desktop.Tests;

/// <summary>
/// Bad invocations of the real `corvane` executable: each ends in one clear line naming the mistake, exit code 2 for a
/// wrong command line and 1 for a run that failed, never a stack trace or the whole help. In the arguments, {folder}
/// is this test's scratch folder and {busy-port} a UDP port this test holds.
/// </summary>
public sealed class CommandLineProcessTests : IDisposable
{
    private const int Usage = 2;
    private const int Failure = 1;

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "corvane-command-line-tests", Guid.NewGuid().ToString("N"));
    // Bound only by the case that needs it: other tests of this run pick free ports too.
    private UdpClient? _busy;

    public CommandLineProcessTests()
    {
        Directory.CreateDirectory(Path.Combine(_folder, "corrupt-cloud"));
        File.WriteAllText(Path.Combine(_folder, "corrupt-cloud", "anchors.db"), new string('x', 8192));
        File.WriteAllText(Path.Combine(_folder, "broken-room.json"), """{ "name": "broken", "walls": [ { "uuid": 3 } ] }""");
        File.WriteAllText(Path.Combine(_folder, "unclosed-room.json"), "{\n  \"walls\": [ { \"uuid\": \"a\",\n  ]\n}\n");
        var labProfile = Path.Combine(_folder, "data", "corvane", "lab-profiles", "headset-1");
        Directory.CreateDirectory(labProfile);
        File.WriteAllText(Path.Combine(labProfile, "profile.json"), """{ "name": 3 }""");
    }

    public static TheoryData<string, int, string> BadInvocations => new()
    {
        { "--headsets abc", Usage, "corvane: --headsets: 'abc' is not a whole number." },
        { "--scene abc", Usage, "corvane: --scene: 'abc' is not a whole number." },
        { "--frames abc", Usage, "corvane: --frames: 'abc' is not a whole number." },
        { "--scene -1", Usage, "corvane: --scene: there is no scene -1;" },
        { "--scene 99", Usage, "corvane: --scene: there is no scene 99;" },
        { "--headset 3", Usage, "corvane: Unrecognized command or argument '--headset'." },
        { "--cloud-port 6000", Usage, "corvane: --cloud-port names the anchor cloud of a --server; give --server HOST:PORT too." },
        { "--profile a/b", Usage, "corvane: --profile: \"a/b\" is not a profile name" },
        { "--physical-room {folder}/broken-room.json", Usage, "corvane: --physical-room: broken-room.json: walls[0].uuid:" },
        { "lab --headsets abc", Usage, "corvane lab: --headsets: 'abc' is not a whole number." },
        { "lab --headsets 100000", Usage, "corvane lab: --headsets must be between 1 and 16." },
        { "lab auto --faults often", Usage, "corvane lab auto: --faults: 'often' is not a number." },
        { "lab manual --physical-room {folder}/unclosed-room.json", Usage, "corvane lab manual: --physical-room: unclosed-room.json: not valid JSON at line 3, column 3 (a comma, bracket, brace, colon or quote is missing or out of place there)" },
        { "lab manual --physical-room nowhere", Usage, "corvane lab manual: --physical-room: nowhere.json: no such room" },
        { "lab join --headsets 18", Usage, "corvane lab join: --headsets must be between 1 and 17." },
        // A host that does not resolve is named at once (it used to hang every thread).
        { "lab join --server nohost.invalid:5056", Failure, "lab-1 cannot reach the relay at nohost.invalid:5056: the host nohost.invalid is unknown" },
        { "bench engine --objects abc", Usage, "corvane bench engine: --objects: 'abc' is not a whole number." },
        { "bench relay --members 300", Usage, "corvane bench relay: --members must be at most 255." },
        { "server --port abc", Usage, "corvane server: --port: 'abc' is not a whole number." },
        { "server --cluster localhost --advertise relay_1:5056", Usage, "corvane server: --advertise takes a host name or an IP address, not 'relay_1:5056'." },
        { "server --data /proc/corvane/data --port 0 --cloud-port 0", Failure, "/proc/corvane/data: the folder for the anchor database cannot be made here" },
        { "server --data {folder}/corrupt-cloud --port 0 --cloud-port 0", Failure, "corrupt-cloud/anchors.db: not a usable anchor database" },
        { "server --port {busy-port} --cloud-port 0 --data {folder}/cloud", Failure, "corvane server: the relay could not listen on UDP 127.0.0.1:{busy-port}" },
        // An address of no interface here: refused by the system before a packet is sent.
        { "server --bind 10.99.99.99 --port 0 --cloud-port 0 --data {folder}/cloud", Failure, "corvane server: the anchor cloud could not listen on TCP 10.99.99.99:0" },
        { "lab --describe-headsets --frames 1", Failure, "lab-profiles/headset-1/profile.json: not a readable profile (at name, line 1)" },
    };

    [Theory]
    [MemberData(nameof(BadInvocations))]
    public void A_bad_invocation_ends_in_one_clear_line_and_its_exit_code(string arguments, int exitCode, string message)
    {
        var (code, output, errors) = Run(Expand(arguments).Split(' '));

        Assert.True(code == exitCode, $"exit code {code}, not {exitCode}: {errors}");
        // A lab run that fails says why in its report, on the output.
        Assert.Contains(Expand(message), exitCode == Failure ? errors + output : errors);
        Assert.DoesNotContain("   at ", errors + output);
        Assert.DoesNotContain("Exception", errors + output);
        Assert.DoesNotContain("Usage:", errors + output);
        if (exitCode == Usage)
            Assert.EndsWith($"Try '{message.Split(':')[0]} --help'.", errors.TrimEnd());
    }

    [Fact]
    public void The_root_help_lists_every_scene_of_the_application_by_index_and_name()
    {
        var (code, output, errors) = Run(["--help"]);

        Assert.True(code == 0, $"exit code {code}: {errors}");
        Assert.Contains("0 Start menu, 1 Co-location: manual, 2 Co-location: automatic, 3 Co-location: cached anchor, 4 Volume", output.ReplaceLineEndings(" "));
    }

    [Theory]
    [InlineData("help", "corvane [command] [options]")]
    [InlineData("lab help", "corvane lab [command] [options]")]
    [InlineData("bench help", "corvane bench [command] [options]")]
    [InlineData("help lab join", "corvane lab join [options]")]
    public void Help_in_place_of_a_command_shows_that_command_s_help(string arguments, string usage)
    {
        var (code, output, errors) = Run(arguments.Split(' '));

        Assert.True(code == 0, $"exit code {code}: {errors}");
        // Requested help belongs on stdout with exit code 0; stderr is used only to explain a
        // failure.
        Assert.Contains(usage, output);
    }

    /// <summary>
    /// The check comes first because Replace would evaluate BusyPort, and so bind a socket, even
    /// for a text without the placeholder.
    /// </summary>
    private string Expand(string text) =>
        text.Contains("{busy-port}", StringComparison.Ordinal) ? ExpandFolder(text).Replace("{busy-port}", BusyPort().ToString()) : ExpandFolder(text);

    private string ExpandFolder(string text) => text.Replace("{folder}", _folder);

    private int BusyPort()
    {
        // Port 0 lets the system pick a free port. The socket stays bound until Dispose, so the
        // child finds the port taken, and a second call returns the same number, which keeps the
        // arguments and the expected message in step.
        _busy ??= new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)_busy.Client.LocalEndPoint!).Port;
    }

    private (int ExitCode, string Output, string Errors) Run(string[] arguments)
    {
        var start = CorvaneDll();
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        // Both variables point into the scratch folder, so the child does not pick up the profiles
        // of the user running the tests. Without DISPLAY it has no X display to open a window on.
        start.Environment["HOME"] = _folder;
        start.Environment["XDG_DATA_HOME"] = Path.Combine(_folder, "data");
        start.Environment.Remove("DISPLAY");
        using var process = Process.Start(start)!;
        // Both reads start before the wait: a child that fills one pipe while nobody reads it
        // would block and never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"corvane {string.Join(' ', arguments)} did not finish in time");
        }
        process.WaitForExit();
        // A read ends when its pipe closes, which a surviving grandchild can delay beyond the
        // child's exit, so this wait has its own limit.
        Assert.True(Task.WaitAll([output, errors], TimeSpan.FromSeconds(30)), $"the output of corvane {string.Join(' ', arguments)} was read");
        return (process.ExitCode, output.CompletedResult(), errors.CompletedResult());
    }

    public void Dispose()
    {
        _busy?.Dispose();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }
}
