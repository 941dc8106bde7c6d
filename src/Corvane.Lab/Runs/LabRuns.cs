using System.CommandLine;
using Corvane.Lab.Churn;
using Corvane.Lab.Drift;
using Corvane.Lab.Passthrough;
using Corvane.Lab.Scenarios;
using Corvane.Lab.Stepping;

namespace Corvane.Lab.Runs;

/// <summary>
/// Everything `corvane lab` runs, in the order its help lists them: a new run is one <see cref="LabRun"/> type and one
/// line here. `corvane lab` itself steps worlds with the stepped scenarios (<see cref="SteppedLab"/>).
/// </summary>
public static class LabRuns
{
    public static IReadOnlyList<Func<LabRun>> All { get; } =
    [
        () => new JoinLab(),
        () => new RoomLab(),
        () => new CoLocationLab(new AutoScenario()),
        () => new CoLocationLab(new ManualScenario()),
        () => new CoLocationLab(new CachedScenario()),
        () => new CoLocationLab(new GrabScenario()),
        () => new CoLocationLab(new VolumeScenario()),
        () => new PassthroughLab(),
        () => new ChurnLab(),
        () => new DriftLab(),
    ];

    /// <summary>The `lab` command: the stepped worlds by default, every run of <see cref="All"/> as a subcommand.</summary>
    public static Command BuildCommand()
    {
        var stepped = new SteppedLab();
        var command = stepped.BuildCommand();
        foreach (var create in All)
            command.Subcommands.Add(create().BuildCommand());
        stepped.MentionRuns(command.Subcommands.Select(c => c.Name));
        return command;
    }
}
