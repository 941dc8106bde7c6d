/*
 * Lets tracking and interaction code read or place a Transform's position and rotation as one
 * Pose, in world or parent space.
 */
using Corvane.Engine;

namespace Corvane.Platform.Xr;

/// <summary>A transform's world and local placement as a <see cref="Pose"/>.</summary>
public static class TransformPoses
{
    public static Pose GetWorldPose(this Transform transform) => new(transform.Position, transform.Rotation);

    public static void SetWorldPose(this Transform transform, Pose pose) =>
        transform.SetPositionAndRotation(pose.Position, pose.Rotation);

    public static Pose GetLocalPose(this Transform transform) => new(transform.LocalPosition, transform.LocalRotation);

    public static void SetLocalPose(this Transform transform, Pose pose)
    {
        // Two separate writes, so between them the transform holds the new position with the old
        // rotation.
        transform.LocalPosition = pose.Position;
        transform.LocalRotation = pose.Rotation;
    }
}
