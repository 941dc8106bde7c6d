/*
 * Exercises anchors that travel between headsets through a real cloud server on loopback. The
 * usual path is to place an anchor on one headset, save it to the cloud, share it with another
 * profile's user id, then load and bind it on the second headset. Each helper steps only the
 * headset it is given, so the others stand still in world time meanwhile. The cloud has to be
 * started before the headsets boot, because booting is when they receive its address.
 */
using System.Numerics;
using Corvane.Headset.Profiles;
using Corvane.Headset.Tests.AnchorFixtures;
using Corvane.Identity;
using Corvane.Platform.Anchors;
using Corvane.Platform.Xr;
using static Corvane.Headset.Tests.AnchorFixtures.Anchoring;

namespace Corvane.Headset.Tests;

public class AnchorsCloudSharingTests
{
    private static readonly Pose PlacedAt = Pose.FromHeading(new Vector3(0.8f, 1.1f, -0.6f), 75);

    [Fact]
    public void An_anchor_shared_through_the_cloud_is_bound_by_the_user_it_was_shared_with_at_the_same_physical_place()
    {
        using var bench = new AnchorBench();
        bench.StartCloud();
        // Different floor points and headings give each wearer a different tracking space, so
        // equal world coordinates would not mean the same physical place.
        var alice = bench.Boot("alice", floorPoint: new Vector2(1, 1), heading: 30);
        var bob = bench.Boot("bob", floorPoint: new Vector2(-1.5f, 0.5f), heading: 200);
        var carol = bench.Boot("carol", floorPoint: new Vector2(0, -1), heading: 90);

        var anchor = PlaceLocalized(alice, PlacedAt);
        Assert.True(Save(alice, anchor, AnchorStorageOptions.Cloud));
        Assert.Equal(AnchorResult.Success, Share(alice, anchor, bob.Headset.Profile.UserId));

        // The load yields an identifier without a scene object; binding attaches it to a new
        // component, which then has to localise in Bob's own world.
        var unbound = Assert.Single(Load(bob, AnchorStorageLocation.Cloud, anchor.Uuid)!);
        var loaded = Bind(bob, unbound);
        AnchorBench.StepUntil(() => loaded.Localized, bob);

        Assert.Equal(anchor.Uuid, loaded.Uuid);
        // Both sides are compared in physical coordinates: Alice's runtime supplies the true
        // place, and Bob's object is mapped back through his own world-to-physical pose. The
        // position may differ by 1e-3, a millimetre.
        var truth = Assert.Single(alice.Anchors.GroundTruth()).Place;
        PoseAssert.Near(truth.Position, PhysicalPoseOf(bob, loaded).Position, 1e-3f);
        PoseAssert.Near(truth.Rotation, PhysicalPoseOf(bob, loaded).Rotation);
        // Bob's tracking space is elsewhere, so his app world puts the anchor elsewhere than Alice's does.
        Assert.True(Vector3.Distance(anchor.Transform.Position, loaded.Transform.Position) > 0.5f);

        // Carol was not in the share list. Her query succeeds and finds nothing, which gives an
        // empty array; null would mean that the query failed.
        Assert.Empty(Load(carol, AnchorStorageLocation.Cloud, anchor.Uuid)!);
    }

    [Fact]
    public void A_headset_claiming_another_users_id_gets_nothing_and_cannot_share()
    {
        using var bench = new AnchorBench();
        bench.StartCloud();
        var alice = bench.Boot("alice");
        var anchor = PlaceCreated(alice, PlacedAt);
        Assert.True(Save(alice, anchor, AnchorStorageOptions.Cloud));
        // The forged file must be in place before Boot, which opens the profile and takes the user
        // id from it.
        ForgeProfile(bench, "mallory", alice.Headset.Profile.UserId);
        // The bench's cloud verifies credentials against the bench's own issuer, so those from
        // this separate key pair do not match, although the claimed user id is Alice's.
        var forgedPlatform = new CredentialIssuer(System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256));
        var mallory = bench.Boot("mallory", platform: forgedPlatform);
        Assert.Equal(alice.Headset.Profile.UserId, mallory.Headset.Profile.UserId);

        // Null, not empty: the query itself is refused.
        Assert.Null(Load(mallory, AnchorStorageLocation.Cloud, anchor.Uuid));
        var own = PlaceCreated(mallory, PlacedAt);
        Assert.False(Save(mallory, own, AnchorStorageOptions.Cloud));
        Assert.Equal(AnchorResult.Failure, Share(mallory, anchor: own, alice.Headset.Profile.UserId));
        // Alice still gets her anchor, so the refusals above come from the credentials and not
        // from a cloud that has stopped working.
        Assert.Single(Load(alice, AnchorStorageLocation.Cloud, anchor.Uuid)!);
    }

    [Fact]
    public void An_anchor_of_another_room_binds_but_never_localises()
    {
        using var bench = new AnchorBench();
        bench.StartCloud();
        var alice = bench.Boot("alice", room: "lab");
        var dave = bench.Boot("dave", room: "annex");
        var anchor = PlaceCreated(alice, PlacedAt);
        Assert.True(Save(alice, anchor, AnchorStorageOptions.Cloud));
        Assert.Equal(AnchorResult.Success, Share(alice, anchor, dave.Headset.Profile.UserId));

        var loaded = Bind(dave, Assert.Single(Load(dave, AnchorStorageLocation.Cloud, anchor.Uuid)!));
        AnchorBench.StepUntil(() => loaded.Created, dave);
        // Counting starts once the anchor is created: 30 frames of 0.1 s give it 3 s of world time
        // in which to localise.
        AnchorBench.Step(dave, 30);

        Assert.False(loaded.Localized);
        // Ground truth on Dave's side still names the room where Alice placed the anchor, not the
        // one he is in.
        Assert.Equal("lab", Assert.Single(dave.Anchors.GroundTruth()).Room);
    }

    [Fact]
    public void Cloud_erase_removes_the_anchor_for_the_users_it_was_shared_with()
    {
        using var bench = new AnchorBench();
        bench.StartCloud();
        var alice = bench.Boot("alice");
        var bob = bench.Boot("bob");
        var anchor = PlaceCreated(alice, PlacedAt);
        Assert.True(Save(alice, anchor, AnchorStorageOptions.Cloud));
        Assert.Equal(AnchorResult.Success, Share(alice, anchor, bob.Headset.Profile.UserId));

        Assert.True(Erase(alice, anchor, AnchorStorageOptions.Cloud));

        // Bob's query still succeeds; an empty array shows that the anchor is gone rather than
        // that the cloud failed.
        Assert.Empty(Load(bob, AnchorStorageLocation.Cloud, anchor.Uuid)!);
    }

    [Fact]
    public void Saved_and_shared_anchors_survive_a_restart_of_the_cloud_and_of_the_headsets()
    {
        using var bench = new AnchorBench();
        bench.StartCloud();
        // Read while the cloud runs, because CloudAddress throws after StopCloud. Reusing the port
        // brings the server back at the address Alice's runtime was given.
        var port = bench.CloudAddress.Port;
        var alice = bench.Boot("alice");
        var bob = bench.Boot("bob");
        var anchor = PlaceCreated(alice, PlacedAt);
        Assert.True(Save(alice, anchor, AnchorStorageOptions.Cloud));
        Assert.Equal(AnchorResult.Success, Share(alice, anchor, bob.Headset.Profile.UserId));
        var bobId = bob.Headset.Profile.UserId;
        bench.ShutDown(bob);

        bench.StopCloud();
        // The new server opens the same database path, so whatever it knows about the anchor and
        // its share comes from disk.
        bench.StartCloud(port);
        var bobAgain = bench.Boot("bob");

        // The share is tied to a user id, so the reopened profile must yield the same one for the
        // load below to find the anchor.
        Assert.Equal(bobId, bobAgain.Headset.Profile.UserId);
        Assert.Equal([anchor.Uuid], Load(bobAgain, AnchorStorageLocation.Cloud, anchor.Uuid)!.Select(a => a.Uuid));
    }

    /// <summary>A profile that claims <paramref name="userId"/> but holds a secret of its own.</summary>
    private static void ForgeProfile(AnchorBench bench, string name, ulong userId)
    {
        // Opening the profile first makes its folder exist; only profile.json is then replaced,
        // and anything else in the folder stays. In the doubled-dollar string, single braces are
        // literal JSON and double braces insert values.
        var genuine = HeadsetProfile.Open(name, bench.ProfileRoot);
        File.WriteAllText(Path.Combine(genuine.Folder, "profile.json"), $$"""{ "name": "{{name}}", "userId": {{userId}} }""");
    }
}
