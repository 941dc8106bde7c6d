namespace Corvane.Headset.Tracking;

/// <summary>
/// How far a headset's inside-out tracking is from perfect: the tracking space drifts against the room as the wearer
/// walks and turns, the runtime now and then relocalises against its map (the drift is taken back in one step), and
/// tracking is lost for a few seconds now and then. The defaults follow what inside-out headsets show: about 1 % of
/// the distance walked before a correction, jumps of a few centimetres, a loss every few minutes.
/// </summary>
public sealed record TrackingErrorSettings
{
    /// <summary>Drift of the tracking space per metre walked, as a fraction of the distance (0.01 = 1 cm a metre).</summary>
    public double DriftPerMetre { get; init; } = 0.01;

    /// <summary>
    /// How quickly the drift's direction wanders, in degrees per square root of a metre walked: the drift is a random
    /// walk whose direction holds over a few metres, so over short stretches it grows with the distance.
    /// </summary>
    public double DriftWanderDegrees { get; init; } = 40;

    /// <summary>Heading drift per degree the wearer turns (0.001 = 0.36° a full turn), its sign drawn anew at each relocalisation.</summary>
    public double HeadingDriftPerDegree { get; init; } = 0.001;

    /// <summary>Mean seconds between relocalisations that come at random times; 0 turns them off.</summary>
    public double RelocalisationIntervalSeconds { get; init; } = 45;

    /// <summary>A wearer who comes back within this many metres of a place seen before relocalises against it; 0 turns it off.</summary>
    public double RevisitRadiusMetres { get; init; } = 0.5;

    /// <summary>A place counts as seen before once the wearer has been away from it for this many seconds.</summary>
    public double RevisitAfterSeconds { get; init; } = 10;

    /// <summary>Mean seconds between tracking losses; 0 turns them off.</summary>
    public double LossIntervalSeconds { get; init; } = 180;

    /// <summary>The shortest a tracking loss lasts, in seconds.</summary>
    public double LossMinSeconds { get; init; } = 1;

    /// <summary>The longest a tracking loss lasts, in seconds.</summary>
    public double LossMaxSeconds { get; init; } = 4;

    /// <summary>Seed of the model's random draws, so runs repeat; null seeds from the profile's user ID.</summary>
    public int? Seed { get; init; }

    /// <summary>The reason these settings cannot be used, or null when they can.</summary>
    public string? Problem()
    {
        (string Name, double Value)[] values =
        [
            (nameof(DriftPerMetre), DriftPerMetre), (nameof(DriftWanderDegrees), DriftWanderDegrees),
            (nameof(HeadingDriftPerDegree), HeadingDriftPerDegree),
            (nameof(RelocalisationIntervalSeconds), RelocalisationIntervalSeconds),
            (nameof(RevisitRadiusMetres), RevisitRadiusMetres), (nameof(RevisitAfterSeconds), RevisitAfterSeconds),
            (nameof(LossIntervalSeconds), LossIntervalSeconds), (nameof(LossMinSeconds), LossMinSeconds),
            (nameof(LossMaxSeconds), LossMaxSeconds),
        ];
        foreach (var (name, value) in values)
            if (!double.IsFinite(value) || value < 0) return $"{name} must be a finite number, 0 or more (was {value})";
        return LossMinSeconds > LossMaxSeconds ? $"{nameof(LossMinSeconds)} must not exceed {nameof(LossMaxSeconds)}" : null;
    }
}
