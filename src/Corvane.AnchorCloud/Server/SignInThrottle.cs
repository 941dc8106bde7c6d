using System.Net;
using System.Threading.RateLimiting;

namespace Corvane.AnchorCloud.Server;

/// <summary>
/// Decides whether a sign-in is checked at all (see <see cref="SignInLimits"/>): a token bucket per source
/// address bounds the work one machine can make the service do; failures are kept per source and user named
/// together, so a neighbour's wrong tries lock out nobody else, and per user, so many sources trying one user
/// are slowed. The user is the one the credential names before it is verified: it only picks the counters.
/// </summary>
internal sealed class SignInThrottle : IDisposable
{
    private const int MaxSlowedUsers = 10_000;

    private readonly SignInLimits _limits;
    private readonly TimeProvider _clock;
    private readonly PartitionedRateLimiter<IPAddress> _perSource;
    private readonly FailureCounts<(IPAddress Source, ulong User)> _sourceAndUserFailures;
    private readonly FailureCounts<ulong> _userFailures;
    private readonly Dictionary<ulong, DateTimeOffset> _slowedUsersLastTry = [];
    private readonly Lock _lock = new();

    public SignInThrottle(SignInLimits limits, TimeProvider clock)
    {
        _limits = limits;
        _clock = clock;
        _sourceAndUserFailures = new(limits.FailureWindow);
        _userFailures = new(limits.FailureWindow);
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

    /// <summary>Null when a sign-in naming <paramref name="user"/> (0: none readable) may be checked; otherwise how long to wait.</summary>
    public TimeSpan? Admit(IPAddress? source, ulong user)
    {
        source ??= IPAddress.None;
        var now = _clock.GetUtcNow();
        lock (_lock)
        {
            if (_sourceAndUserFailures.TimeOver((source, user), _limits.FailuresPerSourceAndUser, now) is { } locked) return locked;
            if (SlowedWait(user, now) is { } slowed) return slowed;
        }

        using var lease = _perSource.AttemptAcquire(source);
        return lease.IsAcquired ? null : TimeSpan.FromSeconds(1);
    }

    public void RecordFailure(IPAddress? source, ulong user)
    {
        source ??= IPAddress.None;
        var now = _clock.GetUtcNow();
        lock (_lock)
        {
            _sourceAndUserFailures.Add((source, user), now);
            _userFailures.Add(user, now);
        }
    }

    public void Dispose() => _perSource.Dispose();

    /// <summary>For a user over its failures: the wait until its next try, taking the try when there is none.</summary>
    private TimeSpan? SlowedWait(ulong user, DateTimeOffset now)
    {
        if (_userFailures.TimeOver(user, _limits.FailuresPerUser, now) is null)
        {
            _slowedUsersLastTry.Remove(user);
            return null;
        }

        var interval = TimeSpan.FromSeconds(1.0 / _limits.SlowedSignInsPerUserPerSecond);
        if (_slowedUsersLastTry.TryGetValue(user, out var last) && now - last < interval) return last + interval - now;
        // Users slowed once and never seen again are let go wholesale rather than kept for ever.
        if (_slowedUsersLastTry.Count >= MaxSlowedUsers) _slowedUsersLastTry.Clear();
        _slowedUsersLastTry[user] = now;
        return null;
    }
}
