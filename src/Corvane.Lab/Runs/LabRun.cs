using System.CommandLine;
using Corvane.Reports.Model;

namespace Corvane.Lab.Runs;

/// <summary>
/// One thing the lab runs, as `corvane lab NAME`: its name and help, its own options and the run itself. A run declares
/// its options once (through <see cref="Add{T}"/>, in the order its help lists them, and its seed through
/// <see cref="AddSeed"/>) and reads them back from the parse result in <see cref="RunAsync"/>. Every run also takes
/// `--seeds K` (the seeds S … S+K−1, run side by side) and `--report DIR` (report.json, junit.xml and report.html);
/// its command prints the verdict and exits with 1 unless every seed passed. New runs are listed in <see cref="LabRuns.All"/>.
/// </summary>
public abstract class LabRun
{
    private readonly List<Option> _options = [];
    private Option<int>? _seed;

    /// <summary>The subcommand's name.</summary>
    public abstract string Name { get; }

    /// <summary>The subcommand's help: what the run does, what it reports and when it exits with 1.</summary>
    public abstract string Description { get; }

    /// <summary>Cancelled on Ctrl+C or SIGTERM: a run hands it to its flow, whose next frame then throws <see cref="OperationCanceledException"/>.</summary>
    protected CancellationToken Stopping { get; private set; }

    /// <summary>The command's words as a report names it ("lab auto").</summary>
    public virtual string CommandName => "lab " + Name;

    /// <summary>Runs the flow the parsed command line asks for with one seed and gives its verdict.</summary>
    public abstract Task<ILabVerdict> RunAsync(ParseResult result, int seed);

    /// <summary>The run's command: its options, its checks across options, and an action that runs it and prints the verdict.</summary>
    public Command BuildCommand()
    {
        var command = new Command(Name, Description);
        foreach (var option in _options) command.Options.Add(option);
        var seeds = ReportOptions.Seeds();
        var report = ReportOptions.ReportDirectory();
        command.Options.Add(seeds);
        command.Options.Add(report);
        AddChecks(command);
        command.SetAction((result, cancellation) =>
        {
            Stopping = cancellation;
            var first = _seed is null ? 1 : result.GetValue(_seed);
            var sweep = new LabSweep(this, result, first, result.GetValue(seeds), result.GetValue(report));
            return sweep.RunAsync(Console.Out, cancellation);
        });
        return command;
    }

    /// <summary>
    /// Over several seeds, what the run prints before the line per seed: figures across the seeds (a run's worst, say).
    /// Nothing by default.
    /// </summary>
    public virtual void WriteAcrossSeeds(TextWriter output, IReadOnlyList<SeedResult> results)
    {
    }

    /// <summary>Declares one of the run's options; gives it back to be read in <see cref="RunAsync"/>.</summary>
    protected T Add<T>(T option) where T : Option
    {
        _options.Add(option);
        return option;
    }

    /// <summary>Declares the run's `--seed`, the first of the seeds `--seeds` runs; each is handed to <see cref="RunAsync"/>.</summary>
    protected void AddSeed(Option<int> seed) => _seed = Add(seed);

    /// <summary>Adds the run's checks across its options to its command (one that needs another, two that exclude each other).</summary>
    protected virtual void AddChecks(Command command)
    {
    }
}
