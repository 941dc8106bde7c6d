using Corvane.Hosting;

namespace Corvane.Lab.Scenarios;

/// <summary>
/// How a co-location lab run goes: how many headsets, how far off the runtime localises anchors, how often
/// cloud saves, shares and loads fail, the seed of the headsets' tracking origins, the agreement required of
/// their world frames, and how long (in simulated seconds) each step of the flow may take. A live run goes as in
/// the window: frames on the real clock with uneven gaps, tracking origins at random, wearers and hands moving.
/// </summary>
public sealed record CoLocationSettings(
    int Headsets,
    double AnchorNoiseMm,
    double FaultRate,
    int Seed,
    double? ToleranceMm,
    double ToleranceDegrees,
    double StepTimeoutSeconds,
    bool Live = false)
{
    public const double DefaultToleranceDegrees = 0.1;
    public const double DefaultStepTimeoutSeconds = 30;
    public const double ExactToleranceMm = 1;

    /// <summary>The shipped room (or room file) every headset of the run stands in.</summary>
    public string Room { get; init; } = Corvane.Headset.Physical.RoomLibrary.DefaultRoom;

    /// <summary>A separate `corvane server` to run the flow at, where members of other processes may be; none: servers of the run's own.</summary>
    public ServiceEndpoints? Server { get; init; }

    /// <summary>The session room the headsets meet in (joined or created); none: a room named after the first headset's nickname.</summary>
    public string? SessionRoom { get; init; }

    /// <summary>Ends the run early (Ctrl+C, SIGTERM): its next frame throws <see cref="OperationCanceledException"/>.</summary>
    public CancellationToken Stop { get; init; }

    /// <summary>
    /// What every headset of the run is set up with beyond what the flow decides (its scene, room, seeds, place, anchor
    /// noise and faults, and the wearer's script): a setting a run passes to its headsets goes here.
    /// </summary>
    public HeadsetSetup Headset { get; init; } = new();

    /// <summary>Real seconds the headsets go on after the flow, watched in their room (<see cref="Hold.RoomHold"/>); 0: none.</summary>
    public double HoldSeconds { get; init; }

    /// <summary>The wall-clock instant a hold ends at, instead of <see cref="HoldSeconds"/>: processes of one meeting end together.</summary>
    public DateTimeOffset? HoldUntil { get; init; }

    /// <summary>When the headsets, their flow done now, are to be held until; none: no hold.</summary>
    public DateTimeOffset? HoldEnd(DateTimeOffset now) => HoldUntil ?? (HoldSeconds > 0 ? now.AddSeconds(HoldSeconds) : null);

    /// <summary>The active members the room is to hold during the hold, every process's together; none: this run's headsets.</summary>
    public int? RoomMembers { get; init; }

    /// <summary>Where a hold prints what happens as it happens.</summary>
    public TextWriter Progress { get; init; } = TextWriter.Null;

    /// <summary>
    /// The distance two world frames may disagree by: 1 mm, plus twice the anchor noise when there is some,
    /// since each headset's localisation is off by the noise in its own direction.
    /// </summary>
    public double EffectiveToleranceMm => ToleranceMm ?? ExactToleranceMm + 2 * AnchorNoiseMm;
}
