using System.CommandLine;
using Corvane.Lab.Runs;

namespace Corvane.Lab.Benches;

/// <summary>
/// One measurement `corvane bench NAME` makes: its name and help, its own options (declared once through
/// <see cref="Add{T}"/>, in the order its help lists them) and the run, which prints its figures, records them for
/// `--report DIR` and gives the exit code.
/// The benches are listed once, in the command line's bench command.
/// </summary>
public abstract class Bench
{
    private readonly List<Option> _options = [];

    public abstract string Name { get; }

    /// <summary>Cancelled on Ctrl+C or SIGTERM: the bench's waits and frames then throw <see cref="OperationCanceledException"/>.</summary>
    protected CancellationToken Stopping { get; private set; }

    /// <summary>The subcommand's help: what the bench runs and which figures it prints.</summary>
    public abstract string Description { get; }

    /// <summary>
    /// Runs the bench the parsed command line asks for, prints its figures and puts them in <paramref name="record"/>
    /// for `--report`; gives the exit code.
    /// </summary>
    public abstract Task<int> RunAsync(ParseResult result, TextWriter output, BenchRecord record);

    /// <summary>The bench's command: its options and `--report DIR`, and an action that runs it and writes the report asked for.</summary>
    public Command BuildCommand()
    {
        var command = new Command(Name, Description);
        foreach (var option in _options) command.Options.Add(option);
        var report = ReportOptions.ReportDirectory();
        command.Options.Add(report);
        command.SetAction((result, stop) =>
        {
            Stopping = stop;
            return BenchReport.RunAsync(this, result, result.GetValue(report));
        });
        return command;
    }

    /// <summary>Declares one of the bench's options; gives it back to be read in <see cref="RunAsync"/>.</summary>
    protected T Add<T>(T option) where T : Option
    {
        _options.Add(option);
        return option;
    }
}
