using System.CommandLine;
using Corvane.Lab.Options;
using Corvane.Lab.Runs;

namespace Corvane.Lab.Stepping;

/// <summary>
/// `corvane lab` itself: steps headset worlds headless with a fixed frame duration, with one of the stepped scenarios of
/// <see cref="LabScenarios"/>, and prints what it stepped. The lab's flows are its subcommands (<see cref="LabRuns"/>).
/// </summary>
public sealed class SteppedLab : LabRun
{
    private readonly Option<int> _frames;
    private readonly Option<int> _headsets;
    private readonly Option<int> _fps;
    private readonly Option<string> _scenario;
    private readonly Option<bool> _headsetReport;
    private readonly Option<string> _physicalRoom;

    public SteppedLab()
    {
        _frames = Add(new Option<int>("--frames")
        {
            Description = "Number of frames to step every world.",
            HelpName = "N",
            DefaultValueFactory = _ => LabSettings.DefaultFrames,
        });
        _frames.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int>() < 1) r.AddError("--frames must be at least 1.");
        });
        _headsets = Add(LabOptions.Headsets(1, LabSettings.DefaultHeadsets, "each in its own world"));
        _fps = Add(new Option<int>("--fps")
        {
            Description = "Frames per simulated second; every frame lasts exactly 1/fps seconds.",
            HelpName = "HZ",
            DefaultValueFactory = _ => LabSettings.DefaultFramesPerSecond,
        });
        _fps.Validators.Add(r =>
        {
            int value = r.GetValueOrDefault<int>();
            if (value < 1 || value > 1000) r.AddError("--fps must be between 1 and 1000.");
        });
        AddSeed(new Option<int>("--seed")
        {
            Description = "Seed of the first world's random generator; world i uses S + i.",
            HelpName = "S",
            DefaultValueFactory = _ => LabSettings.DefaultSeed,
        });
        var scenarios = LabScenarios.Create().ToList();
        _scenario = Add(new Option<string>("--scenario")
        {
            Description = "What to run: " + string.Join("; ", scenarios.Select(s => $"{s.Name} ({s.Description})")) + ".",
            HelpName = "NAME",
            DefaultValueFactory = _ => LabScenarios.Default,
        });
        _scenario.AcceptOnlyFromAmong(scenarios.Select(s => s.Name).ToArray());
        _headsetReport = Add(new Option<bool>("--describe-headsets")
        {
            Description = "After the run, report every headset: its user, its tracking origin in the room, its head pose in the room and in its app world, and how far the headsets' world frames disagree.",
        });
        _physicalRoom = Add(SharedOptions.PhysicalRoom());
    }

    public override string Name => "lab";

    public override string Description =>
        "Step simulated headset worlds headless, frame by frame with a fixed frame duration, and print what was stepped.";

    /// <summary>Points the --scenario help at the lab's other runs, which are commands of their own.</summary>
    public void MentionRuns(IEnumerable<string> names) =>
        _scenario.Description += " The lab's other runs are commands of their own: "
            + string.Join(", ", names.Select(name => $"corvane lab {name}")) + " (each has --help).";

    public override Task<ILabVerdict> RunAsync(ParseResult result, int seed)
    {
        var settings = new LabSettings(
            result.GetValue(_frames),
            result.GetValue(_headsets),
            1f / result.GetValue(_fps),
            seed,
            result.GetValue(_scenario)!,
            result.GetValue(_physicalRoom)!);
        var chosen = LabScenarios.Find(settings.Scenario)!;
        var report = new LabRunner(settings, result.GetValue(_headsetReport) ? new HeadsetReport(chosen) : chosen).Run(Stopping);
        return Task.FromResult<ILabVerdict>(report);
    }
}
