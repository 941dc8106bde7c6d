using System.Net;
using System.Threading.RateLimiting;

namespace Corvane.AnchorCloud.Server;

/// <summary>
/// Decides whether a sign-in is checked at all: a token bucket per source address bounds the work one
/// machine can make the service do, and a source whose credentials keep failing is turned away for a while.
/// </summary>
internal sealed class SignInThrottle : IDisposable
{
    // Entries of sources that stopped failing are dropped once this many are kept, so spoofed sources cannot grow it.
    private const int MaxTrackedSources = 10_000;

    private readonly SignInLimits _limits;
    private readonly TimeProvider _clock;
    private readonly PartitionedRateLimiter<IPAddress> _perSource;
    private readonly Dictionary<IPAddress, Failures> _failures = [];
    private readonly Lock _lock = new();

    public SignInThrottle(SignInLimits limits, TimeProvider clock)
    {
        _limits = limits;
        _clock = clock;
        _perSource = PartitionedRateLimiter.Create<IPAddress, IPAddress>(address =>
            RateLimitPartition.GetTokenBucketLimiter(address, _ => new TokenBucketRateLimiterOptions
            {
                TokenLimit = limits.BurstPerSource,
                TokensPerPeriod = limits.PerSecondPerSource,
                ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                QueueLimit = 0,
                AutoReplenishment = true,
            }));
    }

    /// <summary>Null when the sign-in may be checked; otherwise how long the caller should wait.</summary>
    public TimeSpan? Admit(IPAddress? source)
    {
        source ??= IPAddress.None;
        lock (_lock)
        {
            if (_failures.TryGetValue(source, out var failures) && failures.Count >= _limits.FailuresPerSource)
            {
                var wait = failures.WindowStart + _limits.FailureWindow - _clock.GetUtcNow();
                if (wait > TimeSpan.Zero)
                {
                    return wait;
                }

                _failures.Remove(source);
            }
        }

        using var lease = _perSource.AttemptAcquire(source);
        return lease.IsAcquired ? null : TimeSpan.FromSeconds(1);
    }

    public void RecordFailure(IPAddress? source)
    {
        source ??= IPAddress.None;
        var now = _clock.GetUtcNow();
        lock (_lock)
        {
            if (!_failures.TryGetValue(source, out var failures) || now - failures.WindowStart >= _limits.FailureWindow)
            {
                if (_failures.Count >= MaxTrackedSources)
                {
                    DropExpired(now);
                }

                failures = new Failures(now, 0);
            }

            _failures[source] = failures with { Count = failures.Count + 1 };
        }
    }

    public void Dispose() => _perSource.Dispose();

    private void DropExpired(DateTimeOffset now)
    {
        foreach (var (source, failures) in _failures)
        {
            if (now - failures.WindowStart >= _limits.FailureWindow)
            {
                _failures.Remove(source);
            }
        }
    }

    private readonly record struct Failures(DateTimeOffset WindowStart, int Count);
}
