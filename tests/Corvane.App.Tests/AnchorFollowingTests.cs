using System.Numerics;
using System.Text.RegularExpressions;
using Corvane.App.Anchors;
using Corvane.Headset.Tracking;
using Corvane.Platform.Xr;

namespace Corvane.App.Tests;

public sealed class AnchorFollowingTests
{
    /// <summary>Drift along a fixed direction, with a heading drift strong enough to matter; no relocalisation, no loss.</summary>
    private static readonly TrackingErrorSettings Drifting = new()
    {
        DriftWanderDegrees = 0,
        HeadingDriftPerDegree = 0.003,
        RelocalisationIntervalSeconds = 0,
        RevisitRadiusMetres = 0,
        LossIntervalSeconds = 0,
        Seed = 4,
    };

    private static readonly Vector3[] Square =
        [new(1.5f, 1.6f, 0), new(1.5f, 1.6f, 1.5f), new(0, 1.6f, 1.5f), new(0, 1.6f, 0)];

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Walking_with_drift_the_followed_frame_holds_on_the_room_and_each_frame_stays_within_the_bounds(bool follow)
    {
        using var world = AlignedWorld(Drifting, out _);
        world.Align.following = world.Align.following with { Enabled = follow };
        var aligned = world.Headset.WorldToPhysical;
        var bounds = world.Align.following;

        var (largestStep, largestTurn) = (0f, 0f);
        for (var lap = 0; lap < 3; lap++)
            foreach (var corner in Square)
                WalkTo(world, corner, (step, turn) =>
                {
                    largestStep = MathF.Max(largestStep, step);
                    largestTurn = MathF.Max(largestTurn, turn);
                });
        world.Step(30);

        var held = Measure(world, aligned);
        Assert.True(largestStep <= bounds.BlendMillimetresPerFrame + 1e-3f, $"a frame moved the world {largestStep} mm at the eye");
        Assert.True(largestTurn <= bounds.BlendDegreesPerFrame + 1e-4f, $"a frame turned the world {largestTurn}°");
        if (follow)
        {
            Assert.True(held.MaxDistanceMillimetres < 1f, $"the followed frame is {held} off the room");
            Assert.Equal(0, world.Align.Jumps);
        }
        else
        {
            Assert.True(held.MaxDistanceMillimetres > 50f, $"aligned once, the frame should have drifted: {held}");
            Assert.Equal(0f, largestStep);
        }
    }

    [Fact]
    public void A_relocalisation_jump_is_applied_at_once_and_logged()
    {
        using var world = AlignedWorld(Drifting, out _);
        var aligned = world.Headset.WorldToPhysical;
        WalkTo(world, new Vector3(0, 1.6f, 3));
        var drift = world.Headset.Tracking.Error!.JumpAt(world.Headset.HeadInRoom.Position);
        Assert.InRange(drift, 25, 35);

        world.Headset.Tracking.Error.Relocalise();
        world.Step();

        Assert.Equal(RigCorrectionKind.Jump, world.Align.LastCorrection.Kind);
        Assert.Equal(1, world.Align.Jumps);
        Assert.True(Measure(world, aligned).MaxDistanceMillimetres < 0.5f);
        var logged = Assert.Single(world.Messages(), m => m.StartsWith("FollowAlignmentAnchor:", StringComparison.Ordinal));
        Assert.Matches(new Regex(@"^FollowAlignmentAnchor: the anchor moved (2\d|3[0-5])\.\d mm, \d+\.\d\d° in tracking space; corrected at once$"), logged);
    }

    [Fact]
    public void While_tracking_is_lost_nothing_is_corrected_and_the_jump_comes_when_it_returns()
    {
        using var world = AlignedWorld(Drifting, out _);
        var aligned = world.Headset.WorldToPhysical;
        WalkTo(world, new Vector3(0, 1.6f, 3));
        var rig = world.Rig.Transform.GetWorldPose();

        // The runtime relocalises while the cameras see nothing: the anchor is reported elsewhere during the loss.
        var error = world.Headset.Tracking.Error!;
        error.LoseTracking(0.5);
        error.Relocalise();
        for (var frame = 0; frame < 25; frame++)
        {
            world.Step();
            Assert.Equal(rig, world.Rig.Transform.GetWorldPose());
        }
        Assert.True(error.IsLost);

        world.Step(10);
        Assert.False(error.IsLost);
        Assert.Equal(1, world.Align.Jumps);
        Assert.True(Measure(world, aligned).MaxDistanceMillimetres < 0.5f);
    }

    [Fact]
    public void With_perfect_tracking_following_never_moves_the_rig_after_the_alignment()
    {
        using var world = AlignedWorld(tracking: null, out var anchor);
        var rig = world.Rig.Transform.GetWorldPose();

        foreach (var corner in Square)
            WalkTo(world, corner, (_, _) => Assert.Equal(RigCorrectionKind.None, world.Align.LastCorrection.Kind));

        Assert.Equal(rig, world.Rig.Transform.GetWorldPose());
        Assert.True(anchor.Transform.Position.Length() < 1e-4f);
    }

    /// <summary>A headset with an anchor at (1, 0, 2) heading 90, aligned to it.</summary>
    private static SharedAnchorWorld AlignedWorld(TrackingErrorSettings? tracking, out SharedAnchor anchor)
    {
        var world = new SharedAnchorWorld(tracking: tracking);
        anchor = world.PlaceCreated(new Vector3(1, 0, 2), 90).Object.GetComponent<SharedAnchor>()!;
        world.In(anchor.OnAlignButtonPressed);
        world.Step();
        return world;
    }

    /// <summary>How far the world frame is from where the alignment put it, over the room's corners.</summary>
    private static FrameDisagreement Measure(SharedAnchorWorld world, Pose aligned) =>
        FrameDisagreement.Measure(world.Headset.Room, aligned, world.Headset.WorldToPhysical);

    /// <summary>
    /// Walks the wearer to a point at 1 m/s, first turning on the spot at 180°/s to face the way they go;
    /// <paramref name="everyFrame"/> is told after each frame how far that frame's correction moved the world at the
    /// eye (mm) and turned it (°).
    /// </summary>
    private static void WalkTo(SharedAnchorWorld world, Vector3 to, Action<float, float>? everyFrame = null)
    {
        const float TurnPerFrame = 180f * SharedAnchorWorld.FrameDuration;
        var wearer = world.Headset.Wearer;
        var from = wearer.Head.Position;
        var heading = MathF.Atan2(to.X - from.X, to.Z - from.Z) * 180f / MathF.PI;
        var rigBefore = world.Rig.Transform.GetWorldPose();
        void Frame(Pose head)
        {
            wearer.Head = head;
            world.Step();
            var rig = world.Rig.Transform.GetWorldPose();
            var eyeInRig = rig.Inverse().TransformPoint(world.Rig.CenterEyeAnchor.Position);
            var step = Vector3.Distance(rig.TransformPoint(eyeInRig), rigBefore.TransformPoint(eyeInRig)) * 1000f;
            var turn = MathF.Abs(rig.Heading - rigBefore.Heading);
            rigBefore = rig;
            everyFrame?.Invoke(step, MathF.Min(turn, 360f - turn));
        }

        var start = wearer.Head.Heading;
        var turn = (heading - start + 540f) % 360f - 180f;
        var turning = (int)MathF.Ceiling(MathF.Abs(turn) / TurnPerFrame);
        for (var frame = 1; frame <= turning; frame++)
            Frame(Pose.FromHeading(from, start + turn * frame / turning));
        var frames = Math.Max(1, (int)MathF.Round(Vector3.Distance(from, to) / (1f * SharedAnchorWorld.FrameDuration)));
        for (var frame = 1; frame <= frames; frame++)
            Frame(Pose.FromHeading(Vector3.Lerp(from, to, frame / (float)frames), heading));
    }
}
