namespace Corvane.Reports.Plots;

/// <summary>Equal-width bins over a set of samples, about the square root of their count (5 to 40 bins).</summary>
public readonly record struct HistogramBins(double Centre, double Width, int Count)
{
    public static IReadOnlyList<HistogramBins> Of(IReadOnlyList<double> samples)
    {
        var finite = samples.Where(double.IsFinite).ToList();
        if (finite.Count == 0) return [];
        double min = finite.Min(), max = finite.Max();
        int binCount = Math.Clamp((int)Math.Ceiling(Math.Sqrt(finite.Count)), 5, 40);
        // All samples equal: one bin of unit width around them, so the bar has a size to draw.
        double width = max > min ? (max - min) / binCount : 1;
        if (max <= min) binCount = 1;
        var counts = new int[binCount];
        foreach (var sample in finite)
            counts[Math.Min(binCount - 1, (int)((sample - min) / width))]++;
        return counts.Select((count, i) => new HistogramBins(min + (i + 0.5) * width, width, count)).ToList();
    }
}
