using Corvane.Reports.Model;

namespace Corvane.Lab.Scenarios;

/// <summary>The room model report as CI reads it: per headset its generated room against the physical one; the flow's checks.</summary>
public sealed partial class RoomReport
{
    public IReadOnlyList<Check> ReportChecks
    {
        get
        {
            var checks = new List<Check> { new("every headset measured", _rows.Count == Settings.Headsets, $"{_rows.Count} of {Settings.Headsets}") };
            foreach (var row in _rows)
            {
                var e = row.Error;
                checks.Add(CoLocationReport.Aligned(row.Name, row.Anchor));
                checks.Add(new Check($"{row.Name} room complete", e.Slabs == e.ExpectedSlabs && e.Boxes == e.ExpectedBoxes && e.Unmatched.Count == 0,
                    $"{e.Slabs} of {e.ExpectedSlabs} slabs, {e.Boxes} of {e.ExpectedBoxes} boxes, {e.Unmatched.Count} unmatched"));
                checks.Add(Check.AtMost($"{row.Name} entity distance",
                    double.IsNaN(e.MaxMillimetres) ? double.PositiveInfinity : e.MaxMillimetres, Settings.EffectiveToleranceMm, "mm"));
                checks.Add(Check.AtMost($"{row.Name} entity angle",
                    double.IsNaN(e.MaxDegrees) ? double.PositiveInfinity : e.MaxDegrees, RoomLabSettings.ToleranceDegrees, "°"));
                checks.Add(new Check($"{row.Name} hidden until aligned", !row.ShownEarly, row.ShownEarly ? "shown before its alignment" : "hidden"));
                checks.Add(new Check($"{row.Name} same model as the master", row.IdenticalToMaster, row.IdenticalToMaster ? "same" : "different"));
                checks.Add(Check.AtMost($"{row.Name} exceptions", row.CaughtExceptions, 0, "caught"));
                if (!row.Passed && checks.TakeLast(7).All(c => c.Passed))
                    checks.Add(new Check($"{row.Name} loaded on joining", false, "did not load the room from the properties on joining"));
            }
            checks.AddRange(_checks.Select(c => Check.Holding(c.What, c.Holds)));
            checks.AddRange(GaveUp.Select(Check.Unfinished));
            return checks;
        }
    }

    public IReadOnlyList<Figure> ReportFigures =>
    [
        new Figure("roomData size", RoomDataBytes, "bytes"),
        .. _rows.SelectMany(row => new[]
        {
            new Figure("entity distance max", row.Error.MaxMillimetres, "mm", row.Name) { Better = Better.Lower },
            new Figure("entity distance median", row.Error.MedianMillimetres, "mm", row.Name) { Better = Better.Lower },
            new Figure("entity angle max", row.Error.MaxDegrees, "°", row.Name) { Better = Better.Lower },
        }),
    ];

    /// <summary>The room from above as the headset farthest off generated it, its worst entity marked.</summary>
    public IReadOnlyList<ReportPlot> ReportPlots =>
        _rows.Where(r => r.Error.Entities.Count > 0).MaxBy(r => r.Error.MaxMillimetres) is { } worst
        && RoomTopView.Of($"Room {Settings.Room} from above: physical (grey) and as {worst.Name} generated it (dashed)", worst.Error) is { } plot
            ? [plot]
            : [];
}
