using System.CommandLine;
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
        root.SetAction(result => DesktopWindow.Run(windowOptions.Read(result)));
        root.Subcommands.Add(ServerCommand.Build());
        root.Subcommands.Add(LabRuns.BuildCommand());
        root.Subcommands.Add(BenchCommand.Build());
        ConversionGuard.Apply(root);
        return root;
    }

    /// <summary>Parses and runs a command line; gives the exit code.</summary>
    public static int Run(string[] args, TextWriter? output = null, TextWriter? error = null)
    {
        output ??= Console.Out;
        error ??= Console.Error;
        var root = Build();
        var result = root.Parse(HelpWord.AsHelpOption(root, args));
        if (result.Errors.Count > 0 && result.Action is not { ClearsParseErrors: true })
            return UsageErrors.Report(result, error);
        try
        {
            return result.Invoke(new InvocationConfiguration { EnableDefaultExceptionHandler = false, Output = output, Error = error });
        }
        catch (Exception failure)
        {
            return RuntimeFailures.Report(failure, UsageErrors.CommandPath(result.CommandResult), error);
        }
    }
}
