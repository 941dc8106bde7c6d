/*
 * Checks how positions pass between the physical room, a headset's tracking space and its world.
 * Each headset measures from its own origin in the room, so the same physical point has different
 * coordinates on two headsets, and converting back through the right origin must give the point
 * again. The last two tests cover how an origin is chosen from a seed and how the disagreement
 * between two frames is measured.
 */
using System.Numerics;
using Corvane.Headset.Tracking;
using Corvane.Platform.Xr;

namespace Corvane.Headset.Tests;

public class TrackingTests
{
    [Fact]
    public void Two_headsets_with_different_origins_disagree_on_tracking_space_and_agree_on_the_physical_point()
    {
        using var bench = new HeadsetRig();
        var (a, _) = bench.BootAt("alice", new Vector2(-1, 1), 0);
        var (b, _) = bench.BootAt("bob", new Vector2(2, -1), 90);
        var physical = new Vector3(0.5f, 1.2f, 0.3f);

        var inA = a.Origin.ToTracking(physical);
        var inB = b.Origin.ToTracking(physical);

        // Alice's origin isn't turned, so this is a plain subtraction: 0.5 - (-1) = 1.5 and 0.3 -
        // 1 = -0.7.
        PoseAssert.Near(new Vector3(1.5f, 1.2f, -0.7f), inA);
        // From Bob's origin the point is off by (-1.5, 1.3) in X and Z. At heading 90 his forward
        // is +X and his right is -Z, which gives z = -1.5 and x = -1.3.
        PoseAssert.Near(new Vector3(-1.3f, 1.2f, -1.5f), inB);
        Assert.True(Vector3.Distance(inA, inB) > 1f);
        PoseAssert.Near(physical, a.Origin.ToRoom(inA));
        PoseAssert.Near(physical, b.Origin.ToRoom(inB));
    }

    [Fact]
    public void A_wearer_is_tracked_from_the_origin_and_seen_at_the_same_physical_place_through_each_world()
    {
        using var bench = new HeadsetRig();
        var (a, rigA) = bench.BootAt("alice", new Vector2(-1, 1), 30);
        var (b, rigB) = bench.BootAt("bob", new Vector2(2, -1), 250);
        // The tracked head poses and camera anchors compared below are read after a frame in both
        // worlds.
        HeadsetRig.Step(a.World);
        HeadsetRig.Step(b.World);

        // Where Alice's head is, in Bob's tracking space: Bob's origin sees the same physical head.
        var aliceHeadInB = b.Origin.ToTracking(a.HeadInRoom);
        Assert.True(Vector3.Distance(aliceHeadInB.Position, a.Tracking.HeadPose.Position) > 1f);
        PoseAssert.Near(a.HeadInRoom.Position, b.Origin.ToRoom(aliceHeadInB).Position);

        // Each camera sits at its tracked head; the world-to-physical transform brings it back to the room.
        PoseAssert.Near(a.Tracking.HeadPose.Position, rigA.CenterEyeAnchor.Position);
        PoseAssert.Near(a.HeadInRoom.Position, a.WorldToPhysical.TransformPoint(rigA.CenterEyeAnchor.Position));
        PoseAssert.Near(b.HeadInRoom.Position, b.WorldToPhysical.TransformPoint(rigB.CenterEyeAnchor.Position));
    }

    [Fact]
    public void The_origin_chosen_at_boot_follows_its_seed_and_stays_inside_the_room()
    {
        using var bench = new HeadsetRig();
        var lab = bench.Physical.GetOrLoadRoom("lab");

        var first = TrackingOrigin.Choose(lab, 42).InRoom;
        var again = TrackingOrigin.Choose(lab, 42).InRoom;
        var other = TrackingOrigin.Choose(lab, 43).InRoom;

        Assert.Equal(first, again);
        Assert.NotEqual(first, other);
        var (min, max) = lab.FloorExtent();
        for (var seed = 0; seed < 50; seed++)
        {
            // Over 50 seeds the origin keeps 0.5 m from the edges of the floor and lies on it, at
            // height 0. The extent's Y is the room's Z.
            var p = TrackingOrigin.Choose(lab, seed).InRoom.Position;
            Assert.InRange(p.X, min.X + 0.5f, max.X - 0.5f);
            Assert.InRange(p.Z, min.Y + 0.5f, max.Y - 0.5f);
            Assert.Equal(0f, p.Y);
        }
    }

    [Fact]
    public void Frame_disagreement_is_zero_for_matching_frames_and_measures_offset_and_heading()
    {
        using var bench = new HeadsetRig();
        var lab = bench.Physical.GetOrLoadRoom("lab");
        var frame = Pose.FromHeading(new Vector3(1, 0, 2), 40);

        var same = FrameDisagreement.Measure(lab, frame, frame);
        var shifted = FrameDisagreement.Measure(lab, frame, Pose.FromHeading(new Vector3(1.01f, 0, 2), 40));
        // The headings lie on either side of 0, so the result must be the short difference of 20°,
        // not 340°.
        var turned = FrameDisagreement.Measure(lab, Pose.FromHeading(Vector3.Zero, 350), Pose.FromHeading(Vector3.Zero, 10));

        Assert.Equal(0f, same.MaxDistanceMillimetres, 2);
        Assert.Equal(10f, shifted.MaxDistanceMillimetres, 1);
        Assert.Equal(0f, shifted.HeadingDegrees, 2);
        Assert.Equal(20f, turned.HeadingDegrees, 2);
        // 20° about the room's centre moves the farthest corner (√(3² + 2.5²) m out) by 2·r·sin(10°).
        Assert.Equal(2 * MathF.Sqrt(9 + 6.25f) * MathF.Sin(10 * MathF.PI / 180) * 1000, turned.MaxDistanceMillimetres, 0);
    }
}
