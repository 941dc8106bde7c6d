using Corvane.Headset.Physical;
using Corvane.Headset.Tracking;

namespace Corvane.Lab.Drift;

/// <summary>
/// How one seed of `corvane lab drift` runs: how many headsets walk for how many simulated minutes, its seed, whether
/// the alignments follow their anchor or align once, the anchor noise, and the tracking error every headset has (each
/// draws from its own seed). A live run steps on the real clock with uneven gaps, as the window does.
/// </summary>
public sealed record DriftLabSettings(int Headsets, double Minutes, int Seed, bool Follow, double AnchorNoiseMm,
    double StepTimeoutSeconds, bool Live = false)
{
    public const int DefaultHeadsets = 4;
    public const double DefaultMinutes = 2;

    /// <summary>What a followed frame must hold to, every minute: between any two headsets and against the room.</summary>
    public const double ToleranceMm = 10;
    public const double ToleranceDegrees = 0.5;

    public const double MaxMinutes = 600;

    public string Room { get; init; } = RoomLibrary.DefaultRoom;

    public TrackingErrorSettings Tracking { get; init; } = new();
}
