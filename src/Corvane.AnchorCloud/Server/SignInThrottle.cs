using System.Net;
using System.Threading.RateLimiting;

namespace Corvane.AnchorCloud.Server;

/// <summary>
/// Decides whether a sign-in is checked at all: a token bucket per source address bounds the hashing one
/// machine can make the service do, and a count of wrong secrets per user ID stops guessing at one user.
/// </summary>
internal sealed class SignInThrottle : IDisposable
{
    // Entries of users that stopped failing are dropped once this many are kept, so random IDs cannot grow it.
    private const int MaxTrackedUsers = 10_000;

    private readonly SignInLimits _limits;
    private readonly TimeProvider _clock;
    private readonly PartitionedRateLimiter<IPAddress> _perSource;
    private readonly Dictionary<ulong, Failures> _failures = [];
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
    public TimeSpan? Admit(IPAddress? source, ulong userId)
    {
        using (var lease = _perSource.AttemptAcquire(source ?? IPAddress.None))
        {
            if (!lease.IsAcquired)
            {
                return TimeSpan.FromSeconds(1);
            }
        }

        lock (_lock)
        {
            if (_failures.TryGetValue(userId, out var failures) && failures.Count >= _limits.FailuresPerUser)
            {
                var wait = failures.WindowStart + _limits.FailureWindow - _clock.GetUtcNow();
                if (wait > TimeSpan.Zero)
                {
                    return wait;
                }

                _failures.Remove(userId);
            }
        }

        return null;
    }

    public void RecordFailure(ulong userId)
    {
        var now = _clock.GetUtcNow();
        lock (_lock)
        {
            if (!_failures.TryGetValue(userId, out var failures) || now - failures.WindowStart >= _limits.FailureWindow)
            {
                if (_failures.Count >= MaxTrackedUsers)
                {
                    DropExpired(now);
                }

                failures = new Failures(now, 0);
            }

            _failures[userId] = failures with { Count = failures.Count + 1 };
        }
    }

    public void RecordSuccess(ulong userId)
    {
        lock (_lock)
        {
            _failures.Remove(userId);
        }
    }

    public void Dispose() => _perSource.Dispose();

    private void DropExpired(DateTimeOffset now)
    {
        foreach (var (userId, failures) in _failures)
        {
            if (now - failures.WindowStart >= _limits.FailureWindow)
            {
                _failures.Remove(userId);
            }
        }
    }

    private readonly record struct Failures(DateTimeOffset WindowStart, int Count);
}
