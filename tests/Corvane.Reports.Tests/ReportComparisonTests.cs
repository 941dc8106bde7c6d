using Corvane.Reports.Compare;
using Corvane.Reports.Model;

namespace Corvane.Reports.Tests;

public class ReportComparisonTests
{
    public static TheoryData<Better, double, double, double?, bool> Cases => new()
    {
        // which way is better, before, after, noise measured, flagged worse
        { Better.Lower, 10, 12, 1, true },      // latency up by twice its noise
        { Better.Lower, 10, 10.8, 1, false },   // within its noise
        { Better.Lower, 10, 5, 1, false },      // better
        { Better.Higher, 1000, 900, 20, true }, // throughput down beyond its noise
        { Better.Higher, 1000, 990, 20, false },
        { Better.Neither, 10, 50, null, false },// a count describing the run is never flagged
        { Better.Lower, 100, 104, null, false },// no noise measured: 5 % of the earlier value
        { Better.Lower, 100, 106, null, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void AFigureIsWorseOnlyBeyondItsNoise(Better better, double before, double after, double? noise, bool worse)
    {
        var change = Assert.Single(ReportComparison.Compare(Report(before, better, noise), Report(after, better, noise)));
        Assert.Equal(worse, change.Worse);
    }

    [Fact]
    public void FiguresOfOnlyOneReportAreListedAndNotFlagged()
    {
        var before = Report(1, Better.Lower, null);
        var after = new RunReport("bench relay", [], DateTimeOffset.UnixEpoch, TimeSpan.Zero,
            [new SeedResult(1, [], [new Figure("p99", 9, "ms") { Better = Better.Lower }], "")]);

        var changes = ReportComparison.Compare(before, after);

        Assert.Equal(2, changes.Count);
        Assert.All(changes, c => Assert.False(c.Worse));
        Assert.Contains(changes, c => c.Key == "figure [relay]" && c.After is null);
        Assert.Contains(changes, c => c.Key == "p99" && c.Before is null);
    }

    private static RunReport Report(double value, Better better, double? noise) =>
        new("bench relay", [], DateTimeOffset.UnixEpoch, TimeSpan.Zero,
            [new SeedResult(1, [], [new Figure("figure", value, "ms", "relay") { Better = better, Noise = noise }], "")]);
}
