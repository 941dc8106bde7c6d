namespace Corvane.AnchorCloud.Server;

/// <summary>
/// How many sign-ins the anchor cloud checks before it answers 429: a source address gets a burst and then a
/// steady rate, and a source that keeps bringing credentials that do not verify is turned away for a window.
/// The defaults let a room of headsets on one machine sign in at once.
/// </summary>
public sealed record SignInLimits
{
    /// <summary>Sign-ins one source address may make at once before the steady rate applies.</summary>
    public int BurstPerSource { get; init; } = 64;

    /// <summary>Sign-ins per second one source address may make after its burst.</summary>
    public int PerSecondPerSource { get; init; } = 16;

    /// <summary>Refused credentials one source address may bring per <see cref="FailureWindow"/>.</summary>
    public int FailuresPerSource { get; init; } = 20;

    public TimeSpan FailureWindow { get; init; } = TimeSpan.FromMinutes(1);
}
