using System.CommandLine;
using Corvane.Desktop.Lab.Scenarios;

namespace Corvane.Desktop.Lab.Passthrough;

/// <summary>`corvane lab passthrough`: measures headless how well the cut-outs frame the people they are for.</summary>
public static class PassthroughLabCommand
{
    public static Command Build()
    {
        var headsets = new Option<int>("--headsets")
        {
            Description = "Number of simulated headsets (2 to 16).",
            HelpName = "K",
            DefaultValueFactory = _ => PassthroughLabSettings.DefaultHeadsets,
        };
        headsets.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int>() is < 2 or > 16) r.AddError("--headsets must be between 2 and 16.");
        });
        var noise = new Option<double>("--anchor-noise")
        {
            Description = "How far off, in millimetres, each headset localises the anchor (in a random direction): the windows then float beside the people.",
            HelpName = "MM",
            DefaultValueFactory = _ => 0,
        };
        noise.Validators.Add(r =>
        {
            var value = r.GetValueOrDefault<double>();
            if (value < 0 || !double.IsFinite(value)) r.AddError("--anchor-noise must be 0 or more millimetres.");
        });
        var seed = new Option<int>("--seed")
        {
            Description = "Seed of the headsets' tracking origins and of the anchor noise.",
            DefaultValueFactory = _ => 1,
        };
        var dots = new Option<bool>("--dots") { Description = "Measure the soft-dot cut-outs instead of the quad mesh." };
        var directional = new Option<bool>("--directional") { Description = "Switch the direction masks on (they are not counted as cut-outs)." };
        var timeout = new Option<double>("--step-timeout")
        {
            Description = "Simulated seconds each step of the flow may take before the lab gives up on it.",
            HelpName = "SECONDS",
            DefaultValueFactory = _ => CoLocationSettings.DefaultStepTimeoutSeconds,
        };
        timeout.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<double>() is <= 0 or double.NaN) r.AddError("--step-timeout must be more than 0 seconds.");
        });

        var command = new Command("passthrough",
            "Run the automatic co-location flow to the shared session, walk the wearers around each other, close and behind one " +
            "another, and report per phase how much of every person each viewer sees inside a cut-out (AlwaysPassthrough), with " +
            "each mode's opacity at the distances measured. Exits with 1 when a window shows before the session start, the flow " +
            "fails, or — without anchor noise — someone in view is covered less than 95 %.")
        {
            headsets, noise, seed, dots, directional, timeout,
        };
        command.SetAction(async (result, _) =>
        {
            var settings = new PassthroughLabSettings(result.GetValue(headsets), result.GetValue(noise), result.GetValue(seed),
                result.GetValue(dots), result.GetValue(directional), result.GetValue(timeout));
            var report = await new PassthroughScenario().RunAsync(settings);
            report.WriteTo(Console.Out);
            return report.Passed ? 0 : 1;
        });
        return command;
    }
}
