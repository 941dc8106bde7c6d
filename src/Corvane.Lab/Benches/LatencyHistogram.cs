namespace Corvane.Lab.Benches;

/// <summary>Latencies in buckets of 10 µs up to 2 s; the last bucket holds everything slower.</summary>
public sealed class LatencyHistogram
{
    private const double BucketMs = 0.01;
    private readonly long[] _buckets = new long[200_001];

    public long Count { get; private set; }

    public void Add(double milliseconds)
    {
        _buckets[Math.Clamp((int)(milliseconds / BucketMs), 0, _buckets.Length - 1)]++;
        Count++;
    }

    public void Merge(LatencyHistogram other)
    {
        for (int i = 0; i < _buckets.Length; i++) _buckets[i] += other._buckets[i];
        Count += other.Count;
    }

    /// <summary>The latencies added since <paramref name="earlier"/>, a copy of this histogram taken before.</summary>
    public LatencyHistogram Since(LatencyHistogram earlier)
    {
        var slice = new LatencyHistogram();
        for (int i = 0; i < _buckets.Length; i++) slice._buckets[i] = _buckets[i] - earlier._buckets[i];
        slice.Count = Count - earlier.Count;
        return slice;
    }

    public double Percentile(double p)
    {
        if (Count == 0) return double.NaN;
        long rank = (long)Math.Ceiling(p * Count);
        long seen = 0;
        for (int i = 0; i < _buckets.Length; i++)
        {
            seen += _buckets[i];
            if (seen >= rank) return (i + 0.5) * BucketMs;
        }
        return _buckets.Length * BucketMs;
    }
}
