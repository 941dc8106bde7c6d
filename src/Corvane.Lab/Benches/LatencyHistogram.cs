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

    /// <summary>The histogram as one line of "bucket:count" pairs, for a client process to hand its latencies over.</summary>
    public string ToLine() =>
        string.Join(' ', Enumerable.Range(0, _buckets.Length).Where(i => _buckets[i] > 0).Select(i => $"{i}:{_buckets[i]}"));

    /// <summary>Adds the latencies of a line written by <see cref="ToLine"/>.</summary>
    public void AddLine(string line)
    {
        foreach (var pair in line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = pair.Split(':');
            long count = long.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
            _buckets[int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture)] += count;
            Count += count;
        }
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
