/*
 * Checks that the camera rig mirrors what the headset tracks. HeadsetRig boots a simulated headset
 * with a rig in a fresh world, a ScriptedDriver moves the wearer, and stepping the world in frames
 * of 0.1 s carries those poses into the anchors below the tracking space. Local anchor positions
 * are therefore compared with tracked poses, and world positions with the rig root applied.
 */
using System.Numerics;
using Corvane.Headset.Drivers;
using Corvane.Platform.Xr;
using Corvane.Platform.Xr.Tracking;

namespace Corvane.Headset.Tests;

public class CameraRigTests
{
    [Fact]
    public void The_rig_builds_the_tracking_space_with_the_main_camera_and_both_hands()
    {
        using var bench = new HeadsetRig();
        var (headset, rig) = bench.Boot("alice");

        Assert.Same(rig.TrackingSpace, headset.World.Find(CameraRig.TrackingSpaceName)!.Transform);
        Assert.Same(rig.Transform, rig.TrackingSpace.Parent);
        Assert.Same(rig.TrackingSpace, rig.CenterEyeAnchor.Parent);
        Assert.Same(rig.TrackingSpace, rig.LeftHandAnchor.Parent);
        Assert.Same(rig.TrackingSpace, rig.RightHandAnchor.Parent);
        Assert.Same(rig.Camera, headset.World.MainCamera);
    }

    [Fact]
    public void The_anchors_follow_the_tracked_poses_every_frame()
    {
        using var bench = new HeadsetRig();
        var driver = new ScriptedDriver();
        var (headset, rig) = bench.BootAt("alice", new Vector2(0, 0), 0, new HeadsetOptions { Driver = driver });
        // The steps play one after the other, so the hand starts only when the walk is over.
        // Origin and heading are zero, which makes room and tracking coordinates the same.
        driver.WalkTo(new Vector3(1.2f, 0, 0)).MoveHand(Hand.Left, new Vector3(-0.3f, 0, 0.5f));

        HeadsetRig.Step(headset.World, 5);

        // Five frames are 0.5 s, in which the head covers 0.6 m of the 1.2 m walk, a pace of 1.2
        // m/s. The target's Y of 0 does not lower the head.
        PoseAssert.Near(new Vector3(0.6f, Physical.Wearer.StandingEyeHeight, 0), rig.CenterEyeAnchor.LocalPosition);
        PoseAssert.Near(headset.Tracking.GetHandPose(Hand.Right).Position, rig.RightHandAnchor.LocalPosition);
        HeadsetRig.Step(headset.World, 10);
        // The hand target is an offset from the head: the walk ends at x = 1.2, and 1.2 − 0.3
        // gives 0.9, at eye height and 0.5 m ahead.
        PoseAssert.Near(new Vector3(0.9f, Physical.Wearer.StandingEyeHeight, 0.5f), rig.LeftHandAnchor.LocalPosition);
    }

    [Fact]
    public void Moving_the_player_root_moves_the_camera_and_the_hands_and_the_world_to_physical_transform()
    {
        using var bench = new HeadsetRig();
        var (headset, rig) = bench.BootAt("alice", new Vector2(1, 1), 0);
        // The anchors need one frame to take up the tracked poses before they can serve as the
        // starting point.
        HeadsetRig.Step(headset.World);
        var head = rig.CenterEyeAnchor.Position;
        var left = rig.LeftHandAnchor.Position;
        var right = rig.RightHandAnchor.Position;
        var headInRoom = headset.HeadInRoom;

        rig.Transform.SetWorldPose(Pose.FromHeading(new Vector3(2, 0, -1), 270));
        HeadsetRig.Step(headset.World);

        var move = Pose.FromHeading(new Vector3(2, 0, -1), 270);
        // Applying the new root pose to the old world positions gives the right expectation only
        // because the rig root starts at the identity.
        PoseAssert.Near(move.TransformPoint(head), rig.CenterEyeAnchor.Position);
        PoseAssert.Near(move.TransformPoint(left), rig.LeftHandAnchor.Position);
        PoseAssert.Near(move.TransformPoint(right), rig.RightHandAnchor.Position);
        PoseAssert.Near(rig.CenterEyeAnchor.Position, headset.HeadInWorld.Position);
        // The wearer did not move: the new app world still maps the camera back onto the same physical head.
        Assert.Equal(headInRoom, headset.HeadInRoom);
        PoseAssert.Near(headInRoom.Position, headset.WorldToPhysical.TransformPoint(rig.CenterEyeAnchor.Position));
    }

    [Fact]
    public void A_failing_listener_is_logged_and_the_rig_and_the_platform_go_on()
    {
        using var bench = new HeadsetRig();
        var driver = new ScriptedDriver().WalkTo(new Vector3(0, 0, 1));
        var (headset, rig) = bench.BootAt("alice", Vector2.Zero, 0, new HeadsetOptions { Driver = driver });
        headset.Tracking.Updated += () => throw new InvalidOperationException("listener broke");
        rig.AnchorsUpdated += () => throw new InvalidOperationException("rig listener broke");
        var answered = 0;
        headset.Platform.Initialize("corvane-app");
        // Two separate requests: the throwing handler of the first must not keep the second from
        // being answered.
        headset.Platform.GetSignedInUser().OnComplete(_ => throw new InvalidOperationException("handler broke"));
        headset.Platform.GetSignedInUser().OnComplete(_ => answered++);

        HeadsetRig.Step(headset.World, 3);

        PoseAssert.Near(headset.Tracking.HeadPose.Position, rig.CenterEyeAnchor.LocalPosition);
        // At 1.2 m/s three frames of 0.1 s give 0.36 m, so the walk went on in each frame in spite
        // of the throwing listeners.
        Assert.Equal(0.36f, rig.CenterEyeAnchor.LocalPosition.Z, 3);
        Assert.Equal(1, answered);
        var errors = headset.World.Log.Entries.Where(e => e.Level == Corvane.Engine.LogLevel.Error).Select(e => e.Message).ToList();
        Assert.Contains(errors, m => m.Contains("listener broke"));
        Assert.Contains(errors, m => m.Contains("rig listener broke"));
        Assert.Contains(errors, m => m.Contains("handler broke"));
    }
}
