using Corvane.Lab.Runs;
using Corvane.Reports.Model;
using static System.FormattableString;

namespace Corvane.Lab.Churn;

/// <summary>
/// The verdict of one churn meeting: it passes when every measurement of the members present and aligned agreed within
/// 1 mm and 0.1°, every visit aligned (none present unaligned at the end, none left unaligned after a step's time),
/// no cube was lost or duplicated, the master left at least three times, and no exception was caught.
/// </summary>
internal sealed class ChurnReport(ChurnSettings settings, ChurnTally tally) : ILabVerdict
{
    /// <summary>The figure every visit's time from asking to join to being aligned is reported as.</summary>
    public const string TimeToAlignedFigure = "time to aligned";

    public bool Passed => ReportChecks.All(check => check.Passed);

    public IReadOnlyList<Check> ReportChecks =>
    [
        Check.AtMost("frame disagreement", tally.WorstMillimetres, ChurnSettings.ToleranceMm, "mm"),
        Check.AtMost("heading disagreement", tally.WorstDegrees, ChurnSettings.ToleranceDegrees, "°"),
        Check.AtLeast("frames compared", tally.Comparisons, 1, "comparisons"),
        NoneOf("members never aligned", tally.NeverAligned),
        NoneOf("cubes lost", tally.CubesLost),
        NoneOf("cubes duplicated", tally.CubesDuplicated),
        Check.AtLeast("master leaves", tally.MasterLeaves, ChurnSettings.MasterLeaves, "times"),
        Check.AtMost("exceptions", tally.Exceptions, 0, "caught"),
        .. tally.Failures.Select(failure => new Check("meeting", false, failure)),
    ];

    public IReadOnlyList<Figure> ReportFigures =>
    [
        new("frame disagreement", tally.WorstMillimetres, "mm") { Better = Better.Lower },
        new("heading disagreement", tally.WorstDegrees, "°") { Better = Better.Lower },
        .. tally.TimesToAligned.Select((seconds, visit) =>
            new Figure(TimeToAlignedFigure, seconds, "s", $"visit {visit + 1}") { Better = Better.Lower }),
    ];

    public IReadOnlyList<ReportPlot> ReportPlots =>
        tally.TimesToAligned.Count == 0 ? [] : [new HistogramPlot("Time from joining to aligned", "seconds", tally.TimesToAligned)];

    public void WriteTo(TextWriter output)
    {
        output.WriteLine(Invariant($"Churn lab: {settings.Headsets} people, {settings.Minutes:0.##} min, cloud faults {settings.FaultRate:0.##}, seed {settings.Seed}."));
        foreach (var line in tally.Events) output.WriteLine("  " + line);
        output.WriteLine(Invariant($"  {tally.Leaves} leaves ({tally.MasterLeaves} by the master), {tally.Rejoins} rejoins, {tally.LeftBeforeAligned} left before aligning"));
        output.WriteLine(Invariant($"  frames: {tally.Comparisons} comparisons in {tally.Measurements} measurements, worst {tally.WorstMillimetres:0.000} mm, {tally.WorstDegrees:0.0000}°"));
        foreach (var line in tally.Disagreements) output.WriteLine("    OFF: " + line);
        output.WriteLine("  " + TimesLine(tally.TimesToAligned));
        output.WriteLine($"  present at the end: {string.Join(", ", tally.PresentAtEnd)}");
        foreach (var check in ReportChecks.Where(c => !c.Passed)) output.WriteLine($"  FAILED: {check.Name}: {check.Message}");
        output.WriteLine(Passed
            ? "Result: every member present agreed on one frame at every change, every visit aligned, no cube was lost."
            : "Result: FAILED: see the lines above.");
    }

    /// <summary>The p50 and p99 of join-to-aligned times, as the one line a seed and a sweep print.</summary>
    public static string TimesLine(IReadOnlyCollection<double> seconds) => seconds.Count == 0
        ? "time from joining to aligned: no visit aligned"
        : Invariant($"time from joining to aligned: p50 {Percentile(seconds, 0.5):0.00} s, p99 {Percentile(seconds, 0.99):0.00} s, max {seconds.Max():0.00} s over {seconds.Count} visits");

    /// <summary>A check that holds while <paramref name="found"/> is empty, naming every one of them when it is not.</summary>
    private static Check NoneOf(string name, IReadOnlyList<string> found) =>
        new(name, found.Count == 0, found.Count == 0 ? "none" : string.Join("; ", found));

    private static double Percentile(IReadOnlyCollection<double> values, double fraction)
    {
        var sorted = values.Order().ToArray();
        return sorted[Math.Clamp((int)Math.Ceiling(fraction * sorted.Length) - 1, 0, sorted.Length - 1)];
    }
}
