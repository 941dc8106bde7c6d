namespace Corvane.Headset.SceneModel;

/// <summary>Latencies and failures of a headset's room scene model.</summary>
public sealed record SceneModelSettings
{
    /// <summary>Seed of the random failure draws; null seeds from the profile's user ID.</summary>
    public int? Seed { get; init; }

    public SceneOperationSettings Capture { get; init; } = new();
    public SceneOperationSettings Query { get; init; } = new();
    public SceneOperationSettings SetComponentStatus { get; init; } = new();
}
