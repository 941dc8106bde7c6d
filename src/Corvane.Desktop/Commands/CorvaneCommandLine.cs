using System.CommandLine;
using System.Runtime.InteropServices;
using Corvane.Desktop.Commands.Conventions;
using Corvane.Desktop.Window;
using Corvane.Lab.Runs;

namespace Corvane.Desktop.Commands;

/// <summary>
/// The `corvane` command line: the window by default, plus the lab, bench and server modes. Every command
/// follows the same conventions: a mistake on the command line is one line and a pointer to `--help` (exit 2),
/// a failed run is one line (exit 1), and `help` in place of a command shows that command's help.
/// </summary>
internal static class CorvaneCommandLine
{
    public const string ExecutableName = "corvane";

    public static RootCommand Build()
    {
        var root = new RootCommand(
            "Corvane: co-located mixed reality with simulated headsets. Without a command it opens the window "
            + "with the headsets side by side (press F1 there for the controls). "
            + "Exit codes: 0 success, 1 the run failed, 2 the command line was wrong.");
        var windowOptions = new WindowOptions();
        windowOptions.AddTo(root);
        // The window's loop runs on this thread; the token ends it on Ctrl+C or SIGTERM as Esc would.
        root.SetAction((result, stop) => Task.FromResult(DesktopWindow.Run(windowOptions.Read(result), stop)));
        root.Subcommands.Add(ServerCommand.Build());
        root.Subcommands.Add(LabRuns.BuildCommand());
        root.Subcommands.Add(BenchCommand.Build());
        ConversionGuard.Apply(root);
        return root;
    }

    /// <summary>
    /// Parses and runs a command line; gives the exit code. The first Ctrl+C or SIGTERM cancels the command's token: the
    /// window, the labs, the benches and the server end their run and clean up as on a normal end (a run cut short exits
    /// with 1 and says so); a second one ends the process at once.
    /// </summary>
    public static async Task<int> RunAsync(string[] args, TextWriter? output = null, TextWriter? error = null)
    {
        output ??= Console.Out;
        error ??= Console.Error;
        var root = Build();
        var result = root.Parse(HelpWord.AsHelpOption(root, args));
        if (result.Errors.Count > 0 && result.Action is not { ClearsParseErrors: true })
            return UsageErrors.Report(result, error);
        using var stop = new CancellationTokenSource();
        void OnStopSignal(PosixSignalContext context)
        {
            if (stop.IsCancellationRequested) return;
            context.Cancel = true;
            stop.Cancel();
        }
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnStopSignal);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnStopSignal);
        var command = UsageErrors.CommandPath(result.CommandResult);
        try
        {
            // The signals are handled here, for every command alike, not by the parser's own handler.
            var configuration = new InvocationConfiguration
            {
                EnableDefaultExceptionHandler = false, Output = output, Error = error, ProcessTerminationTimeout = null,
            };
            return await result.InvokeAsync(configuration, stop.Token);
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            error.WriteLine($"{command}: stopped before the run's end; its report was not written.");
            return ExitCodes.Failure;
        }
        catch (Exception failure)
        {
            return RuntimeFailures.Report(failure, command, error);
        }
    }
}
