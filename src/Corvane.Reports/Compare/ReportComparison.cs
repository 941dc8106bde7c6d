using Corvane.Reports.Model;

namespace Corvane.Reports.Compare;

/// <summary>
/// Compares two reports of the same command figure by figure (matched by seed, name and subject). A figure got worse
/// when it moved the wrong way by more than the run-to-run noise either report measured for it; where neither
/// measured any, by more than <see cref="UnmeasuredNoiseShare"/> of its earlier value.
/// </summary>
public static class ReportComparison
{
    public const double UnmeasuredNoiseShare = 0.05;

    public static IReadOnlyList<FigureChange> Compare(RunReport before, RunReport after)
    {
        var earlier = Index(before);
        var later = Index(after);
        var changes = new List<FigureChange>();
        foreach (var (key, figure) in earlier)
        {
            later.TryGetValue(key, out var next);
            changes.Add(Change(key.Seed, figure, next));
        }
        foreach (var (key, figure) in later)
            if (!earlier.ContainsKey(key))
                changes.Add(new FigureChange(key.Seed, figure.Key, figure.Unit, figure.Better, null, figure.Value, 0));
        return changes;
    }

    private static FigureChange Change(int seed, Figure before, Figure? after)
    {
        var noise = Math.Max(before.Noise ?? 0, after?.Noise ?? 0);
        if (before.Noise is null && after?.Noise is null) noise = Math.Abs(before.Value) * UnmeasuredNoiseShare;
        return new FigureChange(seed, before.Key, before.Unit, after?.Better ?? before.Better, before.Value, after?.Value, noise);
    }

    private static Dictionary<(int Seed, string Key), Figure> Index(RunReport report)
    {
        var index = new Dictionary<(int, string), Figure>();
        foreach (var seed in report.Seeds)
            foreach (var figure in seed.Figures)
                index[(seed.Seed, figure.Key)] = figure;
        return index;
    }
}
