/*
 * Follows an anchor on a single headset from placement through creation and localisation to
 * removal. Placing only adds the component; the stages happen as the world is stepped, so the
 * tests count frames of 0.1 s or step until a state is reached. Results are compared with the
 * runtime's ground truth, which lists the tracked anchors with their physical places, and world
 * poses are converted between the two spaces because the rig can move in one without the other.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Corvane.Engine;
using Corvane.Headset.Anchors;
using Corvane.Headset.Tests.AnchorFixtures;
using Corvane.Platform.Anchors;
using Corvane.Platform.Xr;
using static Corvane.Headset.Tests.AnchorFixtures.Anchoring;

namespace Corvane.Headset.Tests;

public class AnchorsLifecycleTests
{
    private static readonly Pose WorldPose = Pose.FromHeading(new Vector3(1, 0.5f, 2), 90);

    [Fact]
    public void An_anchor_is_pending_for_its_creation_frames_then_created_then_localised_after_the_delay()
    {
        using var bench = new AnchorBench();
        var alice = bench.Boot("alice", floorPoint: new Vector2(1, -1), heading: 40,
            anchors: new AnchorRuntimeSettings { CreationFrames = 3, LocalizationDelaySeconds = 0.5 });
        var anchor = Place(alice, WorldPose);

        Assert.True(anchor.PendingCreation);
        AnchorBench.Step(alice, 3); // first run, then two of the three pending frames
        Assert.True(anchor.PendingCreation);
        Assert.False(anchor.Created);
        Assert.Equal(Guid.Empty, anchor.Uuid);
        Assert.Equal(0ul, anchor.Space);

        // The fourth frame is the first run plus all three pending frames, and only now do the
        // identifier and space get values.
        AnchorBench.Step(alice);
        Assert.True(anchor.Created);
        Assert.False(anchor.PendingCreation);
        Assert.Matches(new Regex("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$"), anchor.Uuid.ToString("D"));
        Assert.NotEqual(0ul, anchor.Space);
        Assert.False(anchor.Localized);

        // Four frames are 0.4 s, short of the 0.5 s delay; two more make 0.6 s, past it. Skipping
        // the exact boundary keeps the test clear of rounding.
        AnchorBench.Step(alice, 4);
        Assert.False(anchor.Localized);
        AnchorBench.Step(alice, 2);
        Assert.True(anchor.Localized);

        var truth = Assert.Single(alice.Anchors.GroundTruth());
        Assert.Equal(anchor.Uuid, truth.Uuid);
        Assert.Equal("lab", truth.Room);
        PoseAssert.Near(WorldPose.Position, alice.Headset.PhysicalToWorld(truth.Place).Position);
    }

    [Fact]
    public void A_localised_anchor_stays_at_its_physical_place_when_the_app_moves_its_rig()
    {
        using var bench = new AnchorBench();
        var alice = bench.Boot("alice", floorPoint: new Vector2(-1, 0.5f), heading: 200);
        var anchor = PlaceLocalized(alice, WorldPose);
        // Recorded before the rig moves, as the reference for the comparison below.
        var place = PhysicalPoseOf(alice, anchor);

        alice.Rig.Transform.SetWorldPose(Pose.FromHeading(new Vector3(2, 0, -1), 270));
        // The anchor's object takes its new world pose when the world is stepped, so a frame must
        // run before the checks.
        AnchorBench.Step(alice);

        // Without this check the test could pass with nothing having moved. The world position has
        // to change for the physical one to stay the same.
        Assert.True(Vector3.Distance(WorldPose.Position, anchor.Transform.Position) > 1f, "the anchor object should have moved with the rig");
        PoseAssert.Near(place.Position, PhysicalPoseOf(alice, anchor).Position);
        PoseAssert.Near(place.Rotation, PhysicalPoseOf(alice, anchor).Rotation);
    }

    [Fact]
    public void Localisation_noise_puts_the_anchor_exactly_that_far_from_its_true_place()
    {
        using var bench = new AnchorBench();
        var alice = bench.Boot("alice", anchors: new AnchorRuntimeSettings { LocalizationNoiseMm = 5, Seed = 3 });
        var anchor = PlaceLocalized(alice, WorldPose);
        AnchorBench.Step(alice);

        var truth = Assert.Single(alice.Anchors.GroundTruth());
        Assert.NotNull(truth.LocalizedPlace);
        // Positions are in metres, so the distance is multiplied by 1000 to compare with 5 mm, to
        // two decimals.
        Assert.Equal(5.0, Vector3.Distance(truth.Place.Position, truth.LocalizedPlace.Value.Position) * 1000, 2);
        // The object sits at the noisy place, not at the true one.
        PoseAssert.Near(truth.LocalizedPlace.Value.Position, PhysicalPoseOf(alice, anchor).Position);
    }

    [Fact]
    public void An_anchor_whose_creation_fails_removes_its_component_and_leaves_the_object()
    {
        using var bench = new AnchorBench();
        var alice = bench.Boot("alice", anchors: new AnchorRuntimeSettings
        {
            Create = new AnchorOperationSettings { ForcedResult = AnchorResult.Failure },
        });
        // Place is used because PlaceCreated would wait for a creation that does not come and end
        // in a TimeoutException.
        var anchor = Place(alice, WorldPose);

        AnchorBench.Step(alice, 6);

        Assert.True(anchor.IsDestroyed);
        Assert.False(anchor.Created);
        Assert.False(anchor.PendingCreation);
        // The app's object outlives the failure; just the anchor component is removed from it.
        Assert.True(anchor.GameObject.IsAlive());
        Assert.Empty(alice.Anchors.GroundTruth());
    }

    [Fact]
    public void A_destroyed_anchor_is_no_longer_tracked()
    {
        using var bench = new AnchorBench();
        var alice = bench.Boot("alice");
        var anchor = PlaceCreated(alice, WorldPose);

        // Destroys the whole object rather than the component, then runs a frame before looking at
        // what the runtime still tracks.
        GameObject.Destroy(anchor.GameObject);
        AnchorBench.Step(alice);

        Assert.Empty(alice.Anchors.GroundTruth());
    }
}
