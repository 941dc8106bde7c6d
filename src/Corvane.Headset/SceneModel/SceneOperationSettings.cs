namespace Corvane.Headset.SceneModel;

/// <summary>
/// How one scene-model request behaves: its latency in seconds of world time, the share of requests
/// that fail at random, and whether every request fails. The defaults make it instant and failure-free.
/// </summary>
public sealed record SceneOperationSettings
{
    public double LatencySeconds { get; init; }

    public double FailureRate { get; init; }

    public bool ForceFailure { get; init; }

    internal bool Decide(Random random) =>
        !ForceFailure && !(FailureRate > 0 && random.NextDouble() < FailureRate);
}
