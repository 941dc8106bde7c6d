namespace Corvane.Lab.Benches;

/// <summary>One slice of a phase's measured window: what was delivered in it, how long it lasted, its latencies.</summary>
public sealed record PhaseSlice(long Deliveries, double Seconds, LatencyHistogram Latency, double ServerCpuSeconds, long ServerAllocatedBytes, long ServerMessagesIn);

/// <summary>
/// The run-to-run noise of a phase's figures: twice the standard deviation of each figure over the window's slices
/// (the band about 95 % of slices fall in). A comparison of two runs flags a figure only when it moved by more than this.
/// </summary>
public sealed record PhaseNoise(double DeliveriesPerSecond, double P50, double P99, double ServerCpuPercent, double? AllocatedPerUpdate)
{
    public static PhaseNoise? Of(IReadOnlyList<PhaseSlice> slices)
    {
        var measured = slices.Where(s => s.Seconds > 0 && s.Latency.Count > 0).ToList();
        if (measured.Count < 2) return null;
        return new PhaseNoise(
            Spread(measured.Select(s => s.Deliveries / s.Seconds)),
            Spread(measured.Select(s => s.Latency.Percentile(0.50))),
            Spread(measured.Select(s => s.Latency.Percentile(0.99))),
            Spread(measured.Select(s => 100 * s.ServerCpuSeconds / s.Seconds)),
            measured.All(s => s.ServerMessagesIn > 0) ? Spread(measured.Select(s => (double)s.ServerAllocatedBytes / s.ServerMessagesIn)) : null);
    }

    private static double Spread(IEnumerable<double> values)
    {
        var list = values.ToList();
        var mean = list.Average();
        return 2 * Math.Sqrt(list.Sum(v => (v - mean) * (v - mean)) / (list.Count - 1));
    }
}
