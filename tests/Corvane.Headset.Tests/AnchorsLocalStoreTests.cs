/*
 * Exercises the on-device anchor store from the outside: anchors are saved, loaded by uuid, bound
 * and erased through a booted headset. The anchor tests boot a profile on an AnchorBench, place
 * anchors, and call the Save, Load, Bind and Erase helpers imported from Anchoring. An anchor has
 * to be created before it can be saved, so placing comes first and the bench steps frames where an
 * anchor needs time to localize. The last test opens LocalAnchorStore directly on a corrupt file.
 */
using System.Numerics;
using Corvane.Headset.Anchors.Storage;
using Corvane.Headset.Tests.AnchorFixtures;
using Corvane.Platform.Anchors;
using Corvane.Platform.Xr;
using static Corvane.Headset.Tests.AnchorFixtures.Anchoring;

namespace Corvane.Headset.Tests;

public class AnchorsLocalStoreTests
{
    [Fact]
    public void A_locally_saved_anchor_survives_a_restart_and_binds_at_the_same_physical_place()
    {
        using var bench = new AnchorBench();
        var before = bench.Boot("alice", floorPoint: new Vector2(1, 1), heading: 30);
        var anchor = PlaceLocalized(before, Pose.FromHeading(new Vector3(0.5f, 1, 1.5f), 120));
        var uuid = anchor.Uuid;
        // Taken in physical room coordinates, because app-world coordinates change meaning when
        // the second boot picks another tracking origin.
        var place = PhysicalPoseOf(before, anchor);
        Assert.True(Save(before, anchor));
        bench.ShutDown(before);

        // The headset boots again somewhere else in the room: a new tracking origin.
        var after = bench.Boot("alice", floorPoint: new Vector2(-2, 0), heading: 250);
        var unbound = Assert.Single(Load(after, AnchorStorageLocation.Local, uuid)!);
        Assert.Equal(uuid, unbound.Uuid);
        Assert.NotEqual(0ul, unbound.Space);
        var loaded = Bind(after, unbound);
        Assert.Equal(uuid, loaded.Uuid);
        // Binding returns before the anchor is ready, so frames must be stepped until it is
        // localized; a pose compared earlier would not be settled.
        Assert.True(loaded.PendingCreation);
        AnchorBench.StepUntil(() => loaded.Localized, after);

        PoseAssert.Near(place.Position, PhysicalPoseOf(after, loaded).Position);
        PoseAssert.Near(place.Rotation, PhysicalPoseOf(after, loaded).Rotation);
    }

    [Fact]
    public void Erasing_removes_the_anchor_from_the_local_store_and_erasing_an_unsaved_anchor_succeeds()
    {
        using var bench = new AnchorBench();
        var alice = bench.Boot("alice");
        var kept = PlaceCreated(alice, Pose.FromHeading(new Vector3(1, 1, 1), 0));
        var erased = PlaceCreated(alice, Pose.FromHeading(new Vector3(-1, 1, 1), 0));
        var neverSaved = PlaceCreated(alice, Pose.FromHeading(new Vector3(0, 1, -1), 0));
        Assert.True(Save(alice, kept));
        Assert.True(Save(alice, erased));

        Assert.True(Erase(alice, erased));
        // This anchor was created but has no entry in the store. Erasing asks for absence, so
        // finding nothing to remove still counts as success.
        Assert.True(Erase(alice, neverSaved));

        // Both uuids are asked for, so the missing one shows that its entry is gone rather than
        // that nobody asked for it.
        var found = Load(alice, AnchorStorageLocation.Local, kept.Uuid, erased.Uuid);
        Assert.Equal([kept.Uuid], found!.Select(a => a.Uuid));
    }

    [Fact]
    public void A_local_load_keeps_the_asked_order_skips_unknown_uuids_and_respects_the_count_limit()
    {
        using var bench = new AnchorBench();
        var alice = bench.Boot("alice");
        var a = PlaceCreated(alice, Pose.FromHeading(new Vector3(1, 1, 1), 0));
        var b = PlaceCreated(alice, Pose.FromHeading(new Vector3(2, 1, 1), 0));
        var c = PlaceCreated(alice, Pose.FromHeading(new Vector3(1, 1, 2), 0));
        foreach (var anchor in new[] { a, b, c })
            Assert.True(Save(alice, anchor));

        // Of the five uuids asked for, the random one yields nothing and the second a is dropped,
        // which leaves c, a, b in the order of first mention.
        var all = Load(alice, AnchorStorageLocation.Local, c.Uuid, Guid.NewGuid(), a.Uuid, b.Uuid, a.Uuid);
        // The limit counts anchors found, not uuids asked for: with a limit of 2 the unknown
        // second uuid uses up no place, so c and a come back.
        var limited = Load(alice, new AnchorLoadOptions(AnchorStorageLocation.Local, [c.Uuid, Guid.NewGuid(), a.Uuid, b.Uuid], MaxAnchorCount: 2));

        Assert.Equal([c.Uuid, a.Uuid, b.Uuid], all!.Select(x => x.Uuid));
        Assert.Equal([c.Uuid, a.Uuid], limited!.Select(x => x.Uuid));
        Assert.Equal(3, all!.Select(x => x.Space).Distinct().Count());
    }

    [Fact]
    public void Saving_an_anchor_again_keeps_one_entry_and_an_anchor_not_yet_created_cannot_be_saved()
    {
        using var bench = new AnchorBench();
        var alice = bench.Boot("alice");
        var anchor = PlaceCreated(alice, Pose.FromHeading(new Vector3(1, 1, 1), 0));

        Assert.True(Save(alice, anchor));
        Assert.True(Save(alice, anchor));
        // Place does not wait for creation as PlaceCreated does, so this save must report false.
        Assert.False(Save(alice, Place(alice, Pose.Identity)));

        Assert.Single(Load(alice, AnchorStorageLocation.Local, anchor.Uuid)!);
    }

    [Fact]
    public void A_store_file_that_is_not_a_database_is_refused_and_not_kept_open()
    {
        // The check on open files reads /proc, which other systems lack; there the test returns
        // early and counts as passed.
        if (!OperatingSystem.IsLinux())
            return;
        using var bench = new AnchorBench();
        var path = Path.Combine(bench.Root, LocalAnchorStore.FileName);
        File.WriteAllText(path, new string('x', 8192));

        var refusal = Assert.Throws<InvalidDataException>(() => new LocalAnchorStore(path));

        Assert.StartsWith(path, refusal.Message);

        // The constructor threw, so the caller has no object to dispose: the constructor itself
        // has to close the file before it lets the exception out.
        Assert.DoesNotContain(path, OpenFiles());
    }

    /// <summary>What this process holds open, by the links in /proc/self/fd.</summary>
    private static List<string?> OpenFiles() =>
        [.. new DirectoryInfo("/proc/self/fd").EnumerateFileSystemInfos().Select(fd =>
        {
            try
            {
                return fd.LinkTarget;
            }
            catch (IOException)
            {
                return null; // closed meanwhile by another test
            }
        })];
}
