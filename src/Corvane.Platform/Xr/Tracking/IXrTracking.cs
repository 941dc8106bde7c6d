namespace Corvane.Platform.Xr.Tracking;

/// <summary>
/// The headset's tracking: head and hand poses in tracking space, sampled once per frame before the
/// frame's behaviours run. Tracking space is the headset's own frame, set where it booted; like any inside-out
/// tracking it may drift against the room, and jump back when the runtime relocalises.
/// </summary>
public interface IXrTracking
{
    Pose HeadPose { get; }

    /// <summary>False while tracking is lost: the poses hold their last values until it comes back.</summary>
    bool IsTracking { get; }

    Pose GetHandPose(Hand hand);

    /// <summary>Raised every frame on the main thread right after the poses and controllers are sampled.</summary>
    event Action Updated;
}
