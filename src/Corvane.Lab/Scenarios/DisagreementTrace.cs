using Corvane.Headset.Tracking;
using Corvane.Reports.Model;

namespace Corvane.Lab.Scenarios;

/// <summary>
/// Every aligned headset's world-frame disagreement with the first headset, taken at the end of each step of a flow,
/// so a report can show how the frames came together and whether they held (a headset not yet aligned is left out:
/// its metres of disagreement say only that it has not aligned).
/// </summary>
public sealed class DisagreementTrace
{
    private readonly Dictionary<string, (List<double> Seconds, List<double> Millimetres)> _lines = new(StringComparer.Ordinal);

    public void Sample(CoLocationRun run)
    {
        if (run.Headsets.Count < 2) return;
        var first = run.Headsets[0];
        double seconds = first.World.World.Time.TimeSinceStart;
        foreach (var headset in run.Headsets.Skip(1).Where(h => h.AlignedAnchor is not null))
        {
            var disagreement = FrameDisagreement.Measure(run.Room, first.World.Headset.WorldToPhysical, headset.World.Headset.WorldToPhysical);
            if (!_lines.TryGetValue(headset.Name, out var line)) _lines.Add(headset.Name, line = ([], []));
            line.Seconds.Add(seconds);
            line.Millimetres.Add(disagreement.MaxDistanceMillimetres);
        }
    }

    /// <summary>The trace as a plot, the tolerance drawn across; none while no headset was sampled twice.</summary>
    public LinePlot? Plot(double toleranceMm) => _lines.Values.Any(l => l.Seconds.Count > 1)
        ? new LinePlot("Frame disagreement with the first headset over the flow", "simulated seconds", "mm",
            _lines.Select(l => new PlotLine(l.Key, l.Value.Seconds, l.Value.Millimetres)).ToList())
        { Limit = toleranceMm }
        : null;
}
