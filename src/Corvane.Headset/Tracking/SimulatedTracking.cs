/*
 * Holds the wearer's head and hand poses as of the last Sample, converted from the room's frame to
 * the tracking origin's. On each pump the headset samples after its driver has run, and calls
 * RaiseUpdated only once both controllers have sampled too, so handlers see one frame's poses and
 * buttons together.
 */
using Corvane.Engine;
using Corvane.Headset.Physical;
using Corvane.Platform.Xr;
using Corvane.Platform.Xr.Tracking;

namespace Corvane.Headset.Tracking;

/// <summary>The headset's view of its wearer: the true head and hand poses seen from the tracking origin.</summary>
public sealed class SimulatedTracking(TrackingOrigin origin) : IXrTracking
{
    private readonly Callbacks _updated = new();
    private Pose _left = Pose.Identity;
    private Pose _right = Pose.Identity;

    public TrackingOrigin Origin { get; } = origin;

    public Pose HeadPose { get; private set; } = Pose.Identity;

    /// <summary>
    /// A value other than Left gets the right hand's pose.
    /// </summary>
    public Pose GetHandPose(Hand hand) => hand == Hand.Left ? _left : _right;

    public event Action Updated
    {
        add => _updated.Add(value);
        remove => _updated.Remove(value);
    }

    internal void Sample(Wearer wearer)
    {
        HeadPose = Origin.ToTracking(wearer.Head);
        _left = Origin.ToTracking(wearer.LeftHand);
        _right = Origin.ToTracking(wearer.RightHand);
    }

    internal void RaiseUpdated(SystemLog log) => _updated.Raise(log, "Tracking.Updated");
}
