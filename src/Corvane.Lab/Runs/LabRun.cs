using System.CommandLine;

namespace Corvane.Lab.Runs;

/// <summary>
/// One thing the lab runs, as `corvane lab NAME`: its name and help, its own options and the run itself. A run declares
/// its options once (through <see cref="Add{T}"/>, in the order its help lists them) and reads them back from the parse
/// result in <see cref="RunAsync"/>; its command prints the verdict and exits with 1 unless the run passed.
/// New runs are listed in <see cref="LabRuns.All"/>.
/// </summary>
public abstract class LabRun
{
    private readonly List<Option> _options = [];

    /// <summary>The subcommand's name.</summary>
    public abstract string Name { get; }

    /// <summary>The subcommand's help: what the run does, what it reports and when it exits with 1.</summary>
    public abstract string Description { get; }

    /// <summary>Runs the flow the parsed command line asks for and gives its verdict.</summary>
    public abstract Task<ILabVerdict> RunAsync(ParseResult result);

    /// <summary>The run's command: its options, its checks across options, and an action that runs it and prints the verdict.</summary>
    public Command BuildCommand()
    {
        var command = new Command(Name, Description);
        foreach (var option in _options) command.Options.Add(option);
        AddChecks(command);
        command.SetAction(async (result, _) =>
        {
            var verdict = await RunAsync(result);
            verdict.WriteTo(Console.Out);
            return verdict.Passed ? 0 : 1;
        });
        return command;
    }

    /// <summary>Declares one of the run's options; gives it back to be read in <see cref="RunAsync"/>.</summary>
    protected T Add<T>(T option) where T : Option
    {
        _options.Add(option);
        return option;
    }

    /// <summary>Adds the run's checks across its options to its command (one that needs another, two that exclude each other).</summary>
    protected virtual void AddChecks(Command command)
    {
    }
}
