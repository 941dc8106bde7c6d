using System.Globalization;

namespace Corvane.Lab.Benches;

/// <summary>What a phase measured over its window, and how it prints.</summary>
public sealed record PhaseResult(long Deliveries, double Seconds, LatencyHistogram Latency, TimeSpan ServerCpu, long ServerAllocatedBytes,
    long ServerMessagesIn, ProcessGc Gc, string? Note)
{
    public double DeliveriesPerSecond => Deliveries / Seconds;

    /// <summary>How much the figures varied between the slices of the window; none where the phase was not sliced.</summary>
    public PhaseNoise? Noise { get; init; }

    /// <summary>Puts the phase's figures in the bench's record, under <paramref name="name"/>, with the noise it measured.</summary>
    public void RecordIn(BenchRecord record, string name)
    {
        record.Higher("deliveries/s", DeliveriesPerSecond, "1/s", name, Noise?.DeliveriesPerSecond);
        record.Lower("latency p50", Latency.Percentile(0.50), "ms", name, Noise?.P50);
        record.Lower("latency p99", Latency.Percentile(0.99), "ms", name, Noise?.P99);
        record.Lower("server CPU", 100 * ServerCpu.TotalSeconds / Seconds, "% of a core", name, Noise?.ServerCpuPercent);
        if (ServerMessagesIn > 0)
            record.Lower("server allocations", (double)ServerAllocatedBytes / ServerMessagesIn, "bytes/update", name, Noise?.AllocatedPerUpdate);
    }

    public void Print(TextWriter output, string name, RelayBench.Setup setup)
    {
        var c = CultureInfo.InvariantCulture;
        output.WriteLine($"  {name}:");
        output.WriteLine(string.Format(c, "    updates delivered/s:     {0:N0} ({1:0.0}% of offered)", DeliveriesPerSecond, 100 * DeliveriesPerSecond / setup.ExpectedDeliveriesPerSecond));
        output.WriteLine(string.Format(c, "    latency p50 / p99:       {0:0.00} ms / {1:0.00} ms (end to end, sender to receiver, {2:N0} samples)",
            Latency.Percentile(0.50), Latency.Percentile(0.99), Latency.Count));
        output.WriteLine(string.Format(c, "    server CPU time:         {0:0.000} s in {1:0.0} s ({2:0.0}% of one core, all server threads)", ServerCpu.TotalSeconds, Seconds, 100 * ServerCpu.TotalSeconds / Seconds));
        if (ServerMessagesIn > 0)
            output.WriteLine(string.Format(c, "    server allocations:      {0:0.00} bytes per incoming update ({1:N0} bytes)", (double)ServerAllocatedBytes / ServerMessagesIn, ServerAllocatedBytes));
        output.WriteLine(string.Format(c, "    whole process:           {0:N0} bytes allocated, {1} gen-0 / {2} gen-1 / {3} gen-2 collections, {4:0.0} ms paused for GC",
            Gc.AllocatedBytes, Gc.Gen0, Gc.Gen1, Gc.Gen2, Gc.Pause.TotalMilliseconds));
        if (Note is not null) output.WriteLine($"    {Note}");
    }
}

/// <summary>The garbage collector's work over a window, for the whole process (server and clients).</summary>
public sealed record ProcessGc(long AllocatedBytes, int Gen0, int Gen1, int Gen2, TimeSpan Pause)
{
    public static ProcessGc Now() => new(GC.GetTotalAllocatedBytes(precise: true), GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), GC.GetTotalPauseDuration());

    public ProcessGc Since(ProcessGc start) =>
        new(AllocatedBytes - start.AllocatedBytes, Gen0 - start.Gen0, Gen1 - start.Gen1, Gen2 - start.Gen2, Pause - start.Pause);
}
