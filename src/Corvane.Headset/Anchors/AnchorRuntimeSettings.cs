namespace Corvane.Headset.Anchors;

/// <summary>Latencies, failures and tracking quality of a headset's spatial anchors.</summary>
public sealed record AnchorRuntimeSettings
{
    /// <summary>Frames an anchor stays pending before it counts as created (or bound).</summary>
    public int CreationFrames { get; init; } = 2;

    /// <summary>Seconds from creation (or from entering the anchor's room) until the anchor is localised.</summary>
    public double LocalizationDelaySeconds { get; init; }

    /// <summary>How far off, in millimetres, this headset localises an anchor: each localisation is
    /// displaced by exactly this distance in a random direction.</summary>
    public double LocalizationNoiseMm { get; init; }

    /// <summary>Seed of the random draws for failures and noise, so runs repeat; null seeds from the profile's user ID,
    /// so that two headsets draw differently.</summary>
    public int? Seed { get; init; }

    /// <summary>The anchor cloud's URL (e.g. http://127.0.0.1:5057/); null turns cloud storage off.</summary>
    public Uri? CloudAddress { get; init; }

    /// <summary>Real seconds a cloud call may wait for the service before it fails with a network time-out.</summary>
    public double CloudRequestTimeoutSeconds { get; init; } = 10;

    public AnchorOperationSettings Create { get; init; } = new();
    public AnchorOperationSettings SaveLocal { get; init; } = new();
    public AnchorOperationSettings SaveCloud { get; init; } = new();
    public AnchorOperationSettings Erase { get; init; } = new();
    public AnchorOperationSettings Share { get; init; } = new();
    public AnchorOperationSettings LoadLocal { get; init; } = new();
    public AnchorOperationSettings LoadCloud { get; init; } = new();
    public AnchorOperationSettings Bind { get; init; } = new();
}
