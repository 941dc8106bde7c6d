using System.Numerics;
using Corvane.Headset.Tests.AnchorFixtures;
using Corvane.Headset.Tracking;
using Corvane.Platform.Xr;
using Corvane.Platform.Xr.Tracking;
using static Corvane.Headset.Tests.AnchorFixtures.Anchoring;

namespace Corvane.Headset.Tests;

public class TrackingErrorTests
{
    /// <summary>Drift alone, along a fixed direction: no relocalisation, no loss, nothing random in the growth.</summary>
    private static readonly TrackingErrorSettings DriftOnly = new()
    {
        DriftWanderDegrees = 0,
        RelocalisationIntervalSeconds = 0,
        RevisitRadiusMetres = 0,
        LossIntervalSeconds = 0,
        Seed = 11,
    };

    private static readonly Pose AnchorPose = Pose.FromHeading(new Vector3(-1.5f, 1f, 1.5f), 30);

    [Theory]
    [InlineData(0.5f)]
    [InlineData(2f)]
    [InlineData(4f)]
    public void Drift_grows_with_the_distance_walked_and_moves_the_tracked_head_and_the_anchor_by_it(float metres)
    {
        using var bench = new AnchorBench();
        var alice = bench.Boot("alice", floorPoint: new Vector2(-2, -1), heading: 0, tracking: DriftOnly);
        var anchor = PlaceLocalized(alice, AnchorPose);
        var placeBefore = Assert.Single(alice.Anchors.GroundTruth()).Place;

        Walk(alice, new Vector3(-2, 1.6f, -1 + metres));

        var error = alice.Headset.Tracking.Error!;
        var head = alice.Headset.HeadInRoom;
        Assert.Equal(DriftOnly.DriftPerMetre * metres * 1000, error.JumpAt(head.Position), 1);
        // What the tracking reports is off from the boot origin's view by the drift, and the anchor moves with it.
        var trackedFromBoot = alice.Headset.Origin.ToRoom(alice.Headset.Tracking.HeadPose).Position;
        Assert.Equal(error.JumpAt(head.Position), Vector3.Distance(head.Position, trackedFromBoot) * 1000, 1);
        AnchorBench.Step(alice);
        var anchorMoved = Vector3.Distance(AnchorPose.Position, anchor.Transform.Position) * 1000;
        Assert.Equal(error.JumpAt(AnchorPose.Position), anchorMoved, 1);
        // Ground truth does not move: the anchor is fixed in the room, and the world still maps it there.
        Assert.Equal(placeBefore, Assert.Single(alice.Anchors.GroundTruth()).Place);
        PoseAssert.Near(placeBefore.Position, PhysicalPoseOf(alice, anchor).Position);
    }

    [Fact]
    public void Turning_in_place_drifts_the_heading_about_the_head_and_standing_still_drifts_nothing()
    {
        using var bench = new AnchorBench();
        var alice = bench.Boot("alice", floorPoint: new Vector2(0, 0), heading: 0, tracking: DriftOnly);
        var error = alice.Headset.Tracking.Error!;
        AnchorBench.Step(alice, 20);
        Assert.Equal(Pose.Identity, error.Offset);

        var position = alice.Headset.HeadInRoom.Position;
        for (var frame = 1; frame <= 72; frame++)
        {
            alice.Headset.Wearer.Head = Pose.FromHeading(position, frame * 10f);
            AnchorBench.Step(alice);
        }

        Assert.Equal(720, error.DegreesTurned, 1);
        Assert.InRange(MathF.Abs(error.HeadingDegrees), 0.001f, (float)(DriftOnly.HeadingDriftPerDegree * 720) + 1e-4f);
        Assert.Equal(0, error.JumpAt(position), 2);
    }

    [Fact]
    public void A_relocalisation_takes_the_accumulated_drift_back_in_one_step()
    {
        using var bench = new AnchorBench();
        var alice = bench.Boot("alice", floorPoint: new Vector2(-2, -1), heading: 0, tracking: DriftOnly);
        var anchor = PlaceLocalized(alice, AnchorPose);
        var anchorBefore = anchor.Transform.GetWorldPose();
        Walk(alice, new Vector3(-2, 1.6f, 2));
        AnchorBench.Step(alice);
        Assert.True(Vector3.Distance(anchorBefore.Position, anchor.Transform.Position) > 0.02f);

        alice.Headset.Tracking.Error!.Relocalise();
        AnchorBench.Step(alice);

        Assert.Equal(Pose.Identity, alice.Headset.Tracking.Error.Offset);
        PoseAssert.Near(alice.Headset.Origin.ToTracking(alice.Headset.HeadInRoom).Position, alice.Headset.Tracking.HeadPose.Position);
        PoseAssert.Near(anchorBefore.Position, anchor.Transform.Position);
    }

    [Fact]
    public void Coming_back_to_a_place_seen_before_relocalises_there()
    {
        var revisiting = DriftOnly with { RevisitRadiusMetres = 0.5, RevisitAfterSeconds = 3 };
        using var bench = new AnchorBench();
        var alice = bench.Boot("alice", floorPoint: new Vector2(-2, -1), heading: 0, tracking: revisiting);
        var error = alice.Headset.Tracking.Error!;

        Walk(alice, new Vector3(-2, 1.6f, 2));
        Assert.Equal(0, error.Relocalisations);
        Walk(alice, new Vector3(-2, 1.6f, -1));

        // Back within reach of the places passed 3 s before, about 4.5 m into the walk; then 1.5 m more drift.
        Assert.Equal(1, error.Relocalisations);
        Assert.InRange(error.LargestJumpMillimetres, 38, 52);
        Assert.InRange(error.JumpAt(alice.Headset.HeadInRoom.Position), 8, 22);
    }

    [Fact]
    public void A_loss_freezes_the_poses_and_reports_it_until_tracking_comes_back_relocalised()
    {
        using var bench = new AnchorBench();
        var alice = bench.Boot("alice", floorPoint: new Vector2(-2, -1), heading: 0, tracking: DriftOnly);
        var tracking = alice.World.Services.Get<IXrTracking>();
        Walk(alice, new Vector3(-2, 1.6f, 0.5f));
        var head = tracking.HeadPose;
        var hand = tracking.GetHandPose(Hand.Right);

        alice.Headset.Tracking.Error!.LoseTracking(1.5);
        Walk(alice, new Vector3(-1, 1.6f, 0.5f)); // 1 s of the loss
        Assert.False(tracking.IsTracking);
        Assert.Equal(head, tracking.HeadPose);
        Assert.Equal(hand, tracking.GetHandPose(Hand.Right));

        AnchorBench.Step(alice, 6);
        Assert.True(tracking.IsTracking);
        Assert.Equal(1, alice.Headset.Tracking.Error.Losses);
        PoseAssert.Near(alice.Headset.Origin.ToTracking(alice.Headset.HeadInRoom).Position, tracking.HeadPose.Position);
    }

    [Fact]
    public void Over_ten_minutes_of_walking_the_default_model_corrects_every_few_metres_by_a_few_centimetres_and_loses_tracking_cleanly()
    {
        using var bench = new AnchorBench();
        var alice = bench.Boot("alice", floorPoint: new Vector2(0, 0), heading: 0, tracking: new TrackingErrorSettings { Seed = 5 });
        var error = alice.Headset.Tracking.Error!;
        var random = new Random(3);
        var worst = 0f;
        var (offset, lost) = (error.Offset, error.IsLost);
        void EveryFrame()
        {
            // Tracking is lost with the frame as it was: an app cannot follow what the runtime reports in that frame.
            if (error.IsLost && !lost) Assert.Equal(offset, error.Offset);
            (offset, lost) = (error.Offset, error.IsLost);
        }
        while (alice.World.Time.TimeSinceStart < 600)
        {
            Walk(alice, new Vector3(random.NextSingle() * 5 - 2.5f, 1.6f, random.NextSingle() * 4 - 2f), metresPerSecond: 0.7f, EveryFrame);
            worst = MathF.Max(worst, error.JumpAt(alice.Headset.HeadInRoom.Position));
        }

        Assert.InRange(error.Losses, 1, 10);
        Assert.InRange(error.DistanceWalked / error.Relocalisations, 2, 15);
        Assert.InRange(error.LargestJumpMillimetres, 20, 150);
        Assert.True(worst < 200, $"the drift grew to {worst} mm");
    }

    [Fact]
    public void Settings_that_make_no_sense_are_refused_at_boot()
    {
        using var bench = new AnchorBench();
        var refused = Assert.Throws<ArgumentException>(() =>
            bench.Boot("alice", tracking: new TrackingErrorSettings { LossMinSeconds = 5, LossMaxSeconds = 2 }));
        Assert.Contains("LossMinSeconds", refused.Message, StringComparison.Ordinal);
        Assert.NotNull(new TrackingErrorSettings { DriftPerMetre = -0.01 }.Problem());
        Assert.NotNull(new TrackingErrorSettings { RevisitAfterSeconds = double.NaN }.Problem());
        Assert.Null(new TrackingErrorSettings().Problem());
    }

    /// <summary>Walks the wearer's head in a straight line to <paramref name="to"/>, facing the way it goes, one frame at a time.</summary>
    private static void Walk(BenchHeadset headset, Vector3 to, float metresPerSecond = 1f, Action? everyFrame = null)
    {
        var wearer = headset.Headset.Wearer;
        var from = wearer.Head.Position;
        var distance = Vector3.Distance(from, to);
        var heading = distance > 0 ? MathF.Atan2(to.X - from.X, to.Z - from.Z) * 180f / MathF.PI : wearer.Head.Heading;
        var frames = Math.Max(1, (int)MathF.Round(distance / (metresPerSecond * AnchorBench.FrameSeconds)));
        for (var frame = 1; frame <= frames; frame++)
        {
            wearer.Head = Pose.FromHeading(Vector3.Lerp(from, to, frame / (float)frames), heading);
            AnchorBench.Step(headset);
            everyFrame?.Invoke();
        }
    }
}
