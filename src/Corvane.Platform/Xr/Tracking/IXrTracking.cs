namespace Corvane.Platform.Xr.Tracking;

/// <summary>
/// The headset's tracking: head and hand poses in tracking space, sampled once per frame before the
/// frame's behaviours run. Tracking space is the headset's own frame, fixed where it booted.
/// </summary>
public interface IXrTracking
{
    Pose HeadPose { get; }

    Pose GetHandPose(Hand hand);

    /// <summary>Raised every frame on the main thread right after the poses and controllers are sampled.</summary>
    event Action Updated;
}
