namespace Corvane.AnchorCloud.Server;

/// <summary>
/// How many sign-ins the anchor cloud checks before it answers 429. A source address gets a burst and then a
/// steady rate, which bounds the work one machine can make the service do. Credentials that do not verify are
/// counted per user they name and source together, and per user alone: a source that keeps failing for one user
/// is turned away for that user for a window, without locking out the others behind the same address (a shared,
/// NAT address); a user that keeps failing from many sources is slowed everywhere. The defaults let a room of
/// headsets on one machine sign in at once.
/// </summary>
public sealed record SignInLimits
{
    /// <summary>Sign-ins one source address may make at once before the steady rate applies.</summary>
    public int BurstPerSource { get; init; } = 64;

    /// <summary>Sign-ins per second one source address may make after its burst.</summary>
    public int PerSecondPerSource { get; init; } = 16;

    /// <summary>Refused credentials naming one user that one source address may bring per <see cref="FailureWindow"/>.</summary>
    public int FailuresPerSourceAndUser { get; init; } = 20;

    /// <summary>Refused credentials naming one user, from all sources, per <see cref="FailureWindow"/> before that user is slowed.</summary>
    public int FailuresPerUser { get; init; } = 20;

    /// <summary>Sign-ins per second for a slowed user, from all sources together, until its window has passed.</summary>
    public int SlowedSignInsPerUserPerSecond { get; init; } = 1;

    public TimeSpan FailureWindow { get; init; } = TimeSpan.FromMinutes(1);
}
