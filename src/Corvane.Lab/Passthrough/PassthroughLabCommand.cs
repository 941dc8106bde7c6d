using Corvane.Lab.Runs;
using System.CommandLine;
using Corvane.Lab.Scenarios;

namespace Corvane.Lab.Passthrough;

/// <summary>`corvane lab passthrough`: measures headless how well the cut-outs frame the people they are for.</summary>
public static class PassthroughLabCommand
{
    public static Command Build()
    {
        var headsets = LabOptions.Headsets(2, PassthroughLabSettings.DefaultHeadsets);
        var noise = LabOptions.AnchorNoise("the windows then float beside the people");
        var seed = LabOptions.Seed("the headsets' tracking origins and of the anchor noise");
        var quads = new Option<bool>("--quads") { Description = "Measure the quad-mesh cut-outs instead of the scenes' soft dots." };
        var directional = new Option<bool>("--directional") { Description = "Switch the direction masks on (they are not counted as cut-outs)." };
        var timeout = LabOptions.StepTimeout();

        var command = new Command("passthrough",
            "Run the automatic co-location flow to the shared session, walk the wearers around each other, close and behind one " +
            "another, and report per phase how much of every person each viewer sees inside a cut-out (AlwaysPassthrough), with " +
            "each mode's opacity at the distances measured. Exits with 1 when a window shows before the session start, the flow " +
            "fails, or — without anchor noise — someone in view is covered less than 95 %.")
        {
            headsets, noise, seed, quads, directional, timeout,
        };
        LabOptions.RunsFlow(command, async result =>
        {
            var settings = new PassthroughLabSettings(result.GetValue(headsets), result.GetValue(noise), result.GetValue(seed),
                Dots: !result.GetValue(quads), result.GetValue(directional), result.GetValue(timeout));
            return await new PassthroughScenario().RunAsync(settings);
        });
        return command;
    }
}
