using System.CommandLine;
using Corvane.Lab.Runs;

namespace Corvane.Lab.Passthrough;

/// <summary>`corvane lab passthrough`: measures headless how well the cut-outs frame the people they are for.</summary>
public sealed class PassthroughLab : LabRun
{
    private readonly Option<int> _headsets;
    private readonly Option<double> _noise;
    private readonly Option<bool> _quads;
    private readonly Option<bool> _directional;
    private readonly Option<double> _timeout;

    public PassthroughLab()
    {
        _headsets = Add(LabOptions.Headsets(2, PassthroughLabSettings.DefaultHeadsets));
        _noise = Add(LabOptions.AnchorNoise("the windows then float beside the people"));
        AddSeed(LabOptions.Seed("the headsets' tracking origins and of the anchor noise"));
        _quads = Add(new Option<bool>("--quads") { Description = "Measure the quad-mesh cut-outs instead of the scenes' soft dots." });
        _directional = Add(new Option<bool>("--directional") { Description = "Switch the direction masks on (they are not counted as cut-outs)." });
        _timeout = Add(LabOptions.StepTimeout());
    }

    public override string Name => "passthrough";

    public override string Description =>
        "Run the automatic co-location flow to the shared session, walk the wearers around each other, close and behind one " +
        "another, and report per phase how much of every person each viewer sees inside a cut-out (AlwaysPassthrough), with " +
        "each mode's opacity at the distances measured. Exits with 1 when a window shows before the session start, the flow " +
        "fails, or — without anchor noise — someone in view is covered less than 95 %.";

    public override async Task<ILabVerdict> RunAsync(ParseResult result, int seed)
    {
        var settings = new PassthroughLabSettings(result.GetValue(_headsets), result.GetValue(_noise), seed,
            Dots: !result.GetValue(_quads), result.GetValue(_directional), result.GetValue(_timeout))
        { Stop = Stopping };
        return await new PassthroughScenario().RunAsync(settings);
    }
}
