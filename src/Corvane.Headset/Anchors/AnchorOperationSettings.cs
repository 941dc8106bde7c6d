using Corvane.Platform.Anchors;

namespace Corvane.Headset.Anchors;

/// <summary>
/// How one anchor operation behaves: its latency in seconds of world time, the share of calls that fail
/// at random, and a failure code that every call reports without doing its work (null or
/// <see cref="AnchorResult.Success"/>: none forced). The defaults make the operation instant and failure-free.
/// </summary>
public sealed record AnchorOperationSettings
{
    public double LatencySeconds { get; init; }

    public double FailureRate { get; init; }

    public AnchorResult? ForcedResult { get; init; }

    /// <summary>The outcome the simulation gives this call before any real work is done.</summary>
    internal AnchorResult Decide(Random random)
    {
        if (ForcedResult is { } forced) return forced;
        return FailureRate > 0 && random.NextDouble() < FailureRate ? AnchorResult.Failure : AnchorResult.Success;
    }
}
