using Corvane.Engine;
using Corvane.Headset.Physical;
using Corvane.Platform.Xr;
using Corvane.Platform.Xr.Tracking;

namespace Corvane.Headset.Tracking;

/// <summary>
/// The headset's view of its wearer: the true head and hand poses seen from the tracking space. Without a tracking
/// error the tracking space stays at the origin chosen at boot; with one it drifts, jumps back on relocalisation and
/// freezes the poses while tracking is lost.
/// </summary>
public sealed class SimulatedTracking(TrackingOrigin origin, TrackingError? error = null) : IXrTracking
{
    private readonly Callbacks _updated = new();
    private Pose _left = Pose.Identity;
    private Pose _right = Pose.Identity;

    /// <summary>Where the tracking space sat in the room at boot.</summary>
    public TrackingOrigin Origin { get; } = origin;

    /// <summary>The tracking error, or null when this headset tracks perfectly.</summary>
    public TrackingError? Error { get; } = error;

    /// <summary>Ground truth: where the tracking space is in the room now, drift included.</summary>
    public Pose InRoom => Error is null ? Origin.InRoom : Error.Offset.Compose(Origin.InRoom);

    public bool IsTracking => Error?.IsLost != true;

    public Pose HeadPose { get; private set; } = Pose.Identity;

    public Pose GetHandPose(Hand hand) => hand == Hand.Left ? _left : _right;

    public event Action Updated
    {
        add => _updated.Add(value);
        remove => _updated.Remove(value);
    }

    /// <summary>A place of the room as this headset's tracking reports it now.</summary>
    public Pose ToTracking(Pose inRoom) => Error is null ? Origin.ToTracking(inRoom) : InRoom.Inverse().Compose(inRoom);

    internal void Sample(Wearer wearer, double now)
    {
        Error?.Advance(wearer.Head, now);
        if (!IsTracking) return;
        HeadPose = ToTracking(wearer.Head);
        _left = ToTracking(wearer.LeftHand);
        _right = ToTracking(wearer.RightHand);
    }

    internal void RaiseUpdated(SystemLog log) => _updated.Raise(log, "Tracking.Updated");
}
