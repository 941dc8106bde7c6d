using Corvane.Reports.Model;

namespace Corvane.Lab.Scenarios;

/// <summary>The co-location report as CI reads it: per headset its alignment, disagreement and session; the flow's own checks.</summary>
public sealed partial class CoLocationReport
{
    public IReadOnlyList<Check> ReportChecks
    {
        get
        {
            var checks = new List<Check> { new("headsets measured", _rows.Count > 0, $"{_rows.Count} headset(s)") };
            foreach (var row in _rows)
            {
                checks.Add(CoLocationReport.Aligned(row.Name, row.Anchor));
                checks.Add(Check.AtMost($"{row.Name} frame disagreement", row.Disagreement.MaxDistanceMillimetres, Settings.EffectiveToleranceMm, "mm"));
                checks.Add(Check.AtMost($"{row.Name} heading disagreement", row.Disagreement.HeadingDegrees, Settings.ToleranceDegrees, "°"));
                if (row.SessionPromised) checks.Add(new Check($"{row.Name} session started", row.SessionStarted, row.SessionStarted ? "started" : "not started"));
                checks.Add(Check.AtMost($"{row.Name} exceptions", row.CaughtExceptions, 0, "caught"));
            }
            checks.AddRange(_checks.Select(c => Check.Holding(c.What, c.Holds)));
            checks.AddRange(GaveUp.Select(Check.Unfinished));
            return checks;
        }
    }

    /// <summary>The check that <paramref name="headset"/> ended aligned, naming the anchor it aligned to.</summary>
    internal static Check Aligned(string headset, Guid? anchor) =>
        new($"{headset} aligned", anchor is not null, anchor is { } a ? $"to anchor {a:D}" : "aligned to no anchor");

    public IReadOnlyList<Figure> ReportFigures => _rows.SelectMany(row => new[]
    {
        new Figure("frame disagreement", row.Disagreement.MaxDistanceMillimetres, "mm", row.Name) { Better = Better.Lower },
        new Figure("heading disagreement", row.Disagreement.HeadingDegrees, "°", row.Name) { Better = Better.Lower },
    }).ToList();

    private LinePlot? _trace;

    public IReadOnlyList<ReportPlot> ReportPlots => _rows.Count < 2 ? [] :
    [
        new BarPlot("Frame disagreement with the first headset at the end", "mm",
            _rows.Skip(1).Select(r => (r.Name, (double)r.Disagreement.MaxDistanceMillimetres)).ToList()),
        .. _trace is null ? Array.Empty<ReportPlot>() : [_trace],
    ];
}
