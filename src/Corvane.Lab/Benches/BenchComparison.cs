using System.CommandLine;
using Corvane.Reports.Compare;
using Corvane.Reports.Writers;
using Spectre.Console;

namespace Corvane.Lab.Benches;

/// <summary>
/// `corvane bench compare A B`: the change of every figure between two reports written with `--report`, a flag on
/// each that got worse by more than its measured noise; exits with 1 when one did, so a pipeline sees the regression.
/// </summary>
public static class BenchComparison
{
    public static Command BuildCommand()
    {
        var before = new Argument<string>("A") { Description = "The earlier report: a --report folder or its report.json." };
        var after = new Argument<string>("B") { Description = "The later report, of the same command." };
        var command = new Command("compare",
            "Compare two reports written by --report figure by figure and flag every figure that got worse by more than the run-to-run "
            + $"noise the bench measured for it (where it measured none, by more than {ReportComparison.UnmeasuredNoiseShare:P0}); "
            + "exits with 1 when one did.")
        {
            before, after,
        };
        command.SetAction(result =>
        {
            var a = ReportDirectory.Read(result.GetValue(before)!);
            var b = ReportDirectory.Read(result.GetValue(after)!);
            if (a.Command != b.Command)
                throw new InvalidDataException($"the reports are of different commands: \"{a.Command}\" and \"{b.Command}\".");
            var changes = ReportComparison.Compare(a, b);
            Console.Out.WriteLine($"corvane {a.Command}: {a.Started:yyyy-MM-dd HH:mm} (A) against {b.Started:yyyy-MM-dd HH:mm} (B)");
            var console = AnsiConsole.Create(new AnsiConsoleSettings { Out = new AnsiConsoleOutput(Console.Out) });
            // A pipe or a CI log has no width of its own: wide enough that rows do not wrap.
            if (Console.IsOutputRedirected) console.Profile.Width = 200;
            ComparisonTable.Write(console, changes, "A", "B");
            return changes.Any(c => c.Worse) ? 1 : 0;
        });
        return command;
    }
}
