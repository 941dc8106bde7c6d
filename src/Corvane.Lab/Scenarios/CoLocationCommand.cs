using Corvane.Lab.Runs;
using System.CommandLine;
using System.Globalization;
using Corvane.Lab.Options;

namespace Corvane.Lab.Scenarios;

/// <summary>
/// The lab's co-location subcommands (`corvane lab auto|manual|cached`): each drives its flow headless through
/// the scripted input and prints the report; the exit code is 0 when every headset ended aligned and in
/// agreement with the first, 1 otherwise.
/// </summary>
public static class CoLocationCommand
{
    public static IEnumerable<ICoLocationScenario> Scenarios { get; } =
        [new AutoScenario(), new ManualScenario(), new CachedScenario(), new GrabScenario()];

    /// <summary>Adds one subcommand per co-location flow to the lab command.</summary>
    public static void AddTo(Command lab)
    {
        foreach (var scenario in Scenarios)
            lab.Subcommands.Add(Build(scenario));
    }

    public static Command Build(ICoLocationScenario scenario)
    {
        var headsets = LabOptions.Headsets(scenario.MinimumHeadsets, scenario.DefaultHeadsets);
        var noise = LabOptions.AnchorNoise();
        var faults = new Option<double>("--faults")
        {
            Description = "Share of cloud saves, shares and cloud loads that fail, from 0 to 1.",
            HelpName = "RATE",
            DefaultValueFactory = _ => 0,
        };
        faults.Validators.Add(r =>
        {
            var value = r.GetValueOrDefault<double>();
            if (value is < 0 or > 1 || double.IsNaN(value)) r.AddError("--faults must be between 0 and 1.");
        });
        var seed = LabOptions.Seed("the headsets' tracking origins and of the simulated failures and noise");
        var toleranceMm = LabOptions.ToleranceMm(
            "Largest disagreement of a world frame with the first headset's, in millimetres. Default: 1 plus twice the anchor noise.");
        var toleranceDegrees = new Option<double>("--tolerance-deg")
        {
            Description = "Largest disagreement in heading, in degrees.",
            HelpName = "DEG",
            DefaultValueFactory = _ => CoLocationSettings.DefaultToleranceDegrees,
        };
        toleranceDegrees.Validators.Add(r =>
        {
            var value = r.GetValueOrDefault<double>();
            if (value < 0 || !double.IsFinite(value)) r.AddError("--tolerance-deg must be 0 or more degrees.");
        });
        var timeout = LabOptions.StepTimeout();

        var physicalRoom = SharedOptions.PhysicalRoom();
        var live = new Option<bool>("--live")
        {
            Description = "Run as the window does: every frame on the real clock with uneven gaps (4 to 30 ms, now and then a stall), " +
                "tracking origins at random, and wearers who drift, turn and wave their hands (the right one tilted) throughout the flow.",
        };

        var command = new Command(scenario.Name, Capitalised(scenario.Description) +
            ". Reports per headset the anchor it aligned to, whether its session started, how far its world frame disagrees " +
            "with the first headset's and what failed, then the flow's own findings and checks; exits with 1 when a step of the flow " +
            "gives up, a headset ends unaligned, out of tolerance or without the session the flow promises, or a check of the flow does not hold.")
        {
            headsets, noise, faults, seed, toleranceMm, toleranceDegrees, timeout, physicalRoom, live,
        };
        LabOptions.RunsFlow(command, async result =>
        {
            var settings = new CoLocationSettings(
                result.GetValue(headsets),
                result.GetValue(noise),
                result.GetValue(faults),
                result.GetValue(seed),
                result.GetValue(toleranceMm),
                result.GetValue(toleranceDegrees),
                result.GetValue(timeout),
                result.GetValue(live))
            {
                Room = result.GetValue(physicalRoom)!,
            };
            return await scenario.RunAsync(settings);
        });
        return command;
    }

    private static string Capitalised(string text) =>
        text.Length == 0 ? text : char.ToUpper(text[0], CultureInfo.InvariantCulture) + text[1..];
}
