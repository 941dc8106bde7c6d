using Corvane.Engine;

namespace Corvane.Platform.Xr.Tracking;

/// <summary>
/// Turns tracking-space poses into app world poses. The tracking space is where the camera rig puts
/// it: the main camera's parent, so moving the rig moves every tracked pose with it.
/// </summary>
public static class TrackingSpacePose
{
    /// <summary>The tracking space's pose in the app world; the identity when the world has no main camera.</summary>
    public static Pose InWorld(World world)
    {
        var trackingSpace = world.MainCamera?.Transform.Parent;
        return trackingSpace is null ? Pose.Identity : trackingSpace.GetWorldPose();
    }

    /// <summary>A pose in tracking space as a pose in the app world, through the main camera's rig.</summary>
    public static Pose ToWorld(Pose trackingPose, Camera mainCamera)
    {
        var trackingSpace = mainCamera.Transform.Parent;
        return trackingSpace is null ? trackingPose : trackingSpace.GetWorldPose().Compose(trackingPose);
    }
}
