using Corvane.Reports.Model;
using Corvane.Reports.Plots;

namespace Corvane.Reports.Tests;

public class PlotsAcrossSeedsTests
{
    [Fact]
    public void BarsBecomeLinesBySeedHistogramsPoolAndOnlyTheFirstAndFailingSeedsKeepTheirLines()
    {
        var seeds = Enumerable.Range(1, 10).Select(s => new SeedResult(s, [new Check("held", s != 6, "")], [], "")).ToList();
        var plots = seeds.SelectMany(s => new ReportPlot[]
        {
            new BarPlot("Coverage", "%", [("a sees b", 90 + s.Seed), ("b sees a", 80 + s.Seed)]) { Seed = s.Seed },
            new HistogramPlot("Frame time", "ms", [s.Seed, s.Seed + 0.5]) { Seed = s.Seed },
            new LinePlot("Disagreement", "s", "mm", [new PlotLine("h", [0, 1], [0, s.Seed])]) { Seed = s.Seed },
        }).ToList();

        var combined = PlotsAcrossSeeds.Combine(plots, seeds);

        var coverage = Assert.Single(combined.OfType<LinePlot>(), p => p.Title == "Coverage, by seed");
        Assert.Equal(["a sees b", "b sees a"], coverage.Lines.Select(l => l.Label));
        Assert.Equal(Enumerable.Range(1, 10).Select(s => (double)s), coverage.Lines[0].X);
        Assert.Equal(20, Assert.Single(combined.OfType<HistogramPlot>()).Samples.Count);
        Assert.Equal([1, 6], combined.OfType<LinePlot>().Where(p => p.Title == "Disagreement").Select(p => p.Seed!.Value));
    }
}
