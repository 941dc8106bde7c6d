using Corvane.Reports.Model;

namespace Corvane.Reports.Plots;

/// <summary>
/// Folds the plots of many seeds into what a page can show: bars of one title become one line per bar across the
/// seeds, histograms of one title pool their samples, and lines and top views over time are kept for the first seed
/// and for failing seeds only (a few at most), so twenty seeds give a page, not twenty copies of it.
/// </summary>
public static class PlotsAcrossSeeds
{
    public const int MaxSeedsShown = 4;

    public static IReadOnlyList<ReportPlot> Combine(IReadOnlyList<ReportPlot> plots, IReadOnlyList<SeedResult> seeds)
    {
        if (seeds.Count <= 1) return plots;
        var shown = seeds.Take(1).Concat(seeds.Where(s => !s.Passed)).Select(s => s.Seed).Distinct().Take(MaxSeedsShown).ToHashSet();
        var combined = new List<ReportPlot>();
        foreach (var group in plots.GroupBy(p => (p.GetType(), p.Title)))
        {
            var first = group.First();
            switch (first)
            {
                case BarPlot bars:
                    combined.Add(BySeed(bars, group.Cast<BarPlot>().ToList()));
                    break;
                case HistogramPlot histogram:
                    combined.Add(new HistogramPlot(histogram.Title, histogram.XLabel, group.Cast<HistogramPlot>().SelectMany(h => h.Samples).ToList()));
                    break;
                default:
                    combined.AddRange(group.Where(p => p.Seed is null || shown.Contains(p.Seed.Value)));
                    break;
            }
        }
        return combined;
    }

    private static LinePlot BySeed(BarPlot first, IReadOnlyList<BarPlot> perSeed)
    {
        var lines = perSeed.SelectMany(p => p.Bars.Select(b => (b.Category, Seed: (double)(p.Seed ?? 0), b.Value)))
            .GroupBy(b => b.Category)
            .Select(g => new PlotLine(g.Key, g.Select(b => b.Seed).ToList(), g.Select(b => b.Value).ToList()))
            .ToList();
        return new LinePlot(first.Title + ", by seed", "seed", first.YLabel, lines) { Limit = first.Floor };
    }
}
