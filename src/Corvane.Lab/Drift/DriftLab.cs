using System.CommandLine;
using Corvane.Lab.Options;
using Corvane.Lab.Runs;
using Corvane.Reports.Model;

namespace Corvane.Lab.Drift;

/// <summary>`corvane lab drift`: how well the shared frame holds while every headset's tracking drifts.</summary>
public sealed class DriftLab : LabRun
{
    private readonly Option<int> _headsets;
    private readonly Option<double> _minutes;
    private readonly Option<int> _seed;
    private readonly Option<bool> _noFollow;
    private readonly Option<double> _noise;
    private readonly Option<double> _timeout;
    private readonly Option<string> _room;
    private readonly Option<bool> _live;

    public DriftLab()
    {
        _headsets = Add(LabOptions.Headsets(2, DriftLabSettings.DefaultHeadsets));
        _minutes = Add(LabOptions.Minutes(DriftLabSettings.DefaultMinutes, DriftLabSettings.MaxMinutes,
            "Simulated minutes of walking after the headsets met."));
        _seed = LabOptions.Seed("the tracking origins, tracking errors and walks");
        AddSeed(_seed);
        _noFollow = Add(new Option<bool>("--no-follow")
        {
            Description = "Align once and never follow the anchor afterwards, to see how far the frames drift apart (reported, not judged).",
        });
        _noise = Add(LabOptions.AnchorNoise());
        _timeout = Add(LabOptions.StepTimeout());
        _room = Add(SharedOptions.PhysicalRoom());
        _live = Add(new Option<bool>("--live")
        {
            Description = "Run as the window does: every frame on the real clock with uneven gaps (4 to 30 ms, now and then a stall), " +
                "tracking origins at random and hands that wave; the minutes are then real minutes.",
        });
    }

    public override string Name => "drift";

    public override string Description =>
        "Every headset's tracking drifts with the distance walked and the turns made, jumps back when it relocalises and is " +
        "lost now and then. The headsets meet in the automatic co-location flow, then walk about the room; reports per minute " +
        "the largest disagreement between any two headsets' world frames and against the physical room, the others' cut-out " +
        "coverage and the generated room's error (over several seeds, also each minute's worst). Exits with 1 when a run " +
        $"does not meet or, following the anchor, a minute exceeds {DriftLabSettings.ToleranceMm:0} mm or {DriftLabSettings.ToleranceDegrees:0.0}°.";

    public override async Task<ILabVerdict> RunAsync(ParseResult result, int seed)
    {
        var settings = new DriftLabSettings(result.GetValue(_headsets), result.GetValue(_minutes), seed,
            Follow: !result.GetValue(_noFollow), result.GetValue(_noise), result.GetValue(_timeout), result.GetValue(_live))
        {
            Room = result.GetValue(_room)!,
        };
        return new DriftReport(settings, await new DriftSeedRun(settings, seed).RunAsync());
    }

    public override void WriteAcrossSeeds(TextWriter output, IReadOnlyList<SeedResult> results) => DriftWorst.Write(output, results);
}
