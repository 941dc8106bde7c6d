using Corvane.Lab.Options;
using System.CommandLine;
using Corvane.Lab.Runs;
using Corvane.Lab.Stepping;
using Corvane.Lab.Passthrough;
using Corvane.Lab.Scenarios;

namespace Corvane.Desktop.Commands;

/// <summary>`corvane lab`: steps headset worlds headless with a fixed frame duration and prints what it stepped.</summary>
internal static class LabCommand
{
    public static Command Build()
    {
        var frames = new Option<int>("--frames")
        {
            Description = "Number of frames to step every world.",
            HelpName = "N",
            DefaultValueFactory = _ => LabSettings.DefaultFrames,
        };
        frames.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int>() < 1) r.AddError("--frames must be at least 1.");
        });
        var headsets = new Option<int>("--headsets")
        {
            Description = "Number of simulated headsets, each in its own world.",
            HelpName = "N",
            DefaultValueFactory = _ => LabSettings.DefaultHeadsets,
        };
        headsets.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int>() < 1) r.AddError("--headsets must be at least 1.");
        });
        var fps = new Option<int>("--fps")
        {
            Description = "Frames per simulated second; every frame lasts exactly 1/fps seconds.",
            HelpName = "HZ",
            DefaultValueFactory = _ => LabSettings.DefaultFramesPerSecond,
        };
        fps.Validators.Add(r =>
        {
            // The lower bound also protects the division in the action, where a rate of 0 would
            // make the frame duration infinite. The range 1 to 1000 gives frames of 1 s down to
            // 0.001 s.
            int value = r.GetValueOrDefault<int>();
            if (value < 1 || value > 1000) r.AddError("--fps must be between 1 and 1000.");
        });
        var seed = new Option<int>("--seed")
        {
            Description = "Seed of the first world's random generator; world i uses S + i.",
            HelpName = "S",
            DefaultValueFactory = _ => LabSettings.DefaultSeed,
        };
        // Kept as a list because it is read twice, for the help text and for the accepted names,
        // so both describe the same scenarios.
        var scenarios = LabScenarios.Create().ToList();
        var scenario = new Option<string>("--scenario")
        {
            Description = "What to run: " + string.Join("; ", scenarios.Select(s => $"{s.Name} ({s.Description})")) + ".",
            HelpName = "NAME",
            DefaultValueFactory = _ => LabScenarios.Default,
        };
        scenario.AcceptOnlyFromAmong(scenarios.Select(s => s.Name).ToArray());
        var headsetReport = new Option<bool>("--report")
        {
            Description = "After the run, report every headset: its user, its tracking origin in the room, its head pose in the room and in its app world, and how far the headsets' world frames disagree.",
        };

        var physicalRoom = SharedOptions.PhysicalRoom();
        var command = new Command("lab", "Step simulated headset worlds headless, frame by frame with a fixed frame duration, and print what was stepped.")
        {
            frames, headsets, fps, seed, scenario, headsetReport, physicalRoom,
        };
        // The subcommands have to be added before the help sentence below is built from
        // command.Subcommands; one added after it would run but be missing from the help of
        // --scenario.
        command.Subcommands.Add(JoinScenario.BuildCommand());
        command.Subcommands.Add(RoomScenario.BuildCommand());
        CoLocationCommand.AddTo(command);
        command.Subcommands.Add(PassthroughLabCommand.Build());
        // Scenarios that run flows of their own are subcommands; the option's help points to them, whichever are added.
        scenario.Description += " The lab's other runs are commands of their own: "
            + string.Join(", ", command.Subcommands.Select(c => $"corvane lab {c.Name}")) + " (each has --help).";
        command.SetAction(result =>
        {
            // The rate becomes a duration in seconds here: --fps 50 gives 0.02. The 1f keeps it
            // from being an integer division, which would give 0 for rates above 1.
            var settings = new LabSettings(
                result.GetValue(frames),
                result.GetValue(headsets),
                1f / result.GetValue(fps),
                result.GetValue(seed),
                result.GetValue(scenario)!,
                result.GetValue(physicalRoom)!);
            // The ! relies on AcceptOnlyFromAmong having refused unknown names;
            // LabScenarios.Default has to be a findable name too.
            var chosen = LabScenarios.Find(settings.Scenario)!;
            var report = new LabRunner(settings, result.GetValue(headsetReport) ? new HeadsetReport(chosen) : chosen).Run();
            report.WriteTo(Console.Out);
            return 0;
        });
        return command;
    }
}
