/*
 * Exercises the anchor loader against a simulated headset with a local anchor store but no cloud
 * store and no room. Saved uuids live in a preference as text joined by '|', and the tests press
 * panel buttons or call the loader, then step the world until that text, a log message or a bound
 * object appears. Loads from remote uuids are judged through the set passed in: the loader removes
 * uuids it already has or is loading, so what stays in the set is what it would load. Much of the
 * rest is read from the controller's messages, so their wording and order matter.
 */
using System.Numerics;
using Corvane.App.Anchors;
using Corvane.App.Scenes;
using Corvane.Engine;
using Corvane.Headset.Anchors;
using Corvane.Platform.Anchors;

namespace Corvane.App.Tests;

public sealed class SharedAnchorLoaderTests
{
    private const string LocalAnchors = SharedAnchorLoader.LocalAnchorsKey;

    [Fact]
    public void Local_saves_and_erases_from_the_panels_rewrite_local_anchors()
    {
        using var world = new SharedAnchorWorld();
        var a = PlaceShared(world, new Vector3(1, 0, 1));
        var b = PlaceShared(world, new Vector3(2, 0, 1));
        var c = PlaceShared(world, new Vector3(3, 0, 1));

        // The three saves start without a frame between them, and the stored order still has to be
        // that of the presses.
        foreach (var anchor in new[] { a, b, c }) world.In(anchor.Shared.OnSaveLocalButtonPressed);
        StepUntilStored(world, $"{a.Uuid}|{b.Uuid}|{c.Uuid}");
        Assert.Equal(AnchorTemplates.IconGreen, b.Shared.saveIcon!.Color);

        world.In(b.Shared.OnEraseButtonPressed);
        StepUntilStored(world, $"{a.Uuid}|{c.Uuid}");
        // The stored text can change before the object is gone, so one more frame runs before the
        // destruction is checked.
        world.Step();
        Assert.True(b.Shared.IsDestroyed);

        // Hiding takes the anchor out of the scene only. Settling first gives a mistaken write
        // time to show up, and the text must still be a|c.
        world.In(a.Shared.OnHideButtonPressed);
        world.Settle();
        Assert.Equal($"{a.Uuid}|{c.Uuid}", world.World.Preferences.GetString(LocalAnchors));

        // The hidden anchor's entry also survives a later rewrite of the list: erasing c turns a|c
        // into a.
        world.In(c.Shared.OnEraseButtonPressed);
        StepUntilStored(world, $"{a.Uuid}");
    }

    [Fact]
    public void The_same_anchor_saved_twice_is_listed_twice_and_one_erase_removes_one_entry()
    {
        using var world = new SharedAnchorWorld();
        var a = PlaceShared(world, new Vector3(1, 0, 1));
        world.In(a.Shared.OnSaveLocalButtonPressed);
        // The list isn't a set: a second save appends the same uuid again, and the erase below
        // takes out one of the two entries.
        world.In(a.Shared.OnSaveLocalButtonPressed);
        StepUntilStored(world, $"{a.Uuid}|{a.Uuid}");

        world.In(a.Shared.OnEraseButtonPressed);
        StepUntilStored(world, $"{a.Uuid}");
    }

    [Fact]
    public void Erasing_every_saved_anchor_stores_the_empty_text_and_loading_then_finds_none()
    {
        using var world = new SharedAnchorWorld();
        var a = PlaceShared(world, new Vector3(1, 0, 1));
        world.In(a.Shared.OnSaveLocalButtonPressed);
        StepUntilStored(world, $"{a.Uuid}");
        world.In(a.Shared.OnEraseButtonPressed);
        StepUntilStored(world, "");

        // With the last entry erased, the loader must report that nothing is saved. It does so
        // during the call, so no frame is stepped before the message is checked.
        world.In(world.Loader.LoadLocalAnchors);
        Assert.Contains("LoadLocalAnchors: there are no local anchors saved", world.Messages());
    }

    [Fact]
    public void Anchors_saved_locally_come_back_after_a_restart_with_their_share_buttons()
    {
        // Both worlds use this folder, which stands for the headset's storage across the restart.
        // The first keeps it on disposal, and the second, left at the default, deletes it.
        var profiles = Path.Combine(Path.GetTempPath(), "corvane-app-tests", Guid.NewGuid().ToString("N"));
        var saved = new List<Guid>();
        using (var before = new SharedAnchorWorld(profileRoot: profiles, keepProfiles: true))
        {
            foreach (var x in new[] { 1f, 2f })
            {
                var anchor = PlaceShared(before, new Vector3(x, 0, 1));
                before.In(anchor.Shared.OnSaveLocalButtonPressed);
                saved.Add(anchor.Uuid);
            }
            // The saves must have reached the preferences before the block ends and disposes this
            // world, or the second one would have nothing to load.
            StepUntilStored(before, string.Join('|', saved));
        }

        using var after = new SharedAnchorWorld(profileRoot: profiles);
        after.In(after.Loader.LoadLocalAnchors);
        after.StepUntil(() => LoadedAnchors(after).Count == 2);

        var loaded = LoadedAnchors(after);
        // Both sides are sorted because anchors may finish loading in any order.
        Assert.Equal(saved.Order(), loaded.Select(s => s.GameObject.GetComponent<SpatialAnchor>()!.Uuid).Order());
        Assert.All(loaded, s => Assert.True(s.shareButton!.ActiveSelf));
        Assert.All(loaded, s => Assert.Equal(s.GameObject.GetComponent<SpatialAnchor>()!.Uuid.ToString("D"), s.anchorName!.Text));
        // The load itself sets this mode, and it is the mode that makes the share buttons visible;
        // anchors from CLOUD would show none.
        Assert.Equal(AnchorQueryMode.LOCAL, after.Loader.queryMode);
    }

    /// <summary>
    /// One bad piece rejects the whole value: in the first case the valid uuid before the '|' isn't
    /// loaded either. In the second, the trailing '|' leaves an empty last piece, which counts as
    /// bad too.
    /// </summary>
    [Theory]
    [InlineData(SharedAnchorLoader.LocalAnchorsKey, "00112233-4455-6677-8899-aabbccddeeff|not-a-uuid", "LoadLocalAnchors")]
    [InlineData(SharedAnchorLoader.LocalAnchorsKey, "00112233-4455-6677-8899-aabbccddeeff|", "LoadLocalAnchors")]
    [InlineData(SharedAnchorLoader.CachedAnchorUuidKey, "0011223", "LoadLastUsedCachedAnchor")]
    public void A_stored_value_with_a_bad_piece_is_reported_and_loads_nothing(string key, string stored, string load)
    {
        using var world = new SharedAnchorWorld();
        world.World.Preferences.SetString(key, stored);

        // The load parameter both picks the method to call and gives the prefix expected in its
        // error message.
        world.In(() =>
        {
            if (load == "LoadLocalAnchors") world.Loader.LoadLocalAnchors();
            else world.Loader.LoadLastUsedCachedAnchor();
        });
        world.Settle();

        // Reads the raw log because Messages() drops the level, and this has to be an error.
        Assert.Contains(world.World.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(load + ": stored anchor uuid"));
        Assert.DoesNotContain(world.Messages(), m => m.StartsWith("RetrieveAnchorsFromLocal", StringComparison.Ordinal));
        // The unreadable value stays as it was; the loader doesn't clear or repair it.
        Assert.Equal(stored, world.World.Preferences.GetString(key));
    }

    [Fact]
    public void Without_a_cached_anchor_the_cached_load_says_so()
    {
        using var world = new SharedAnchorWorld(cachedFlow: true);
        world.In(world.Loader.LoadLastUsedCachedAnchor);
        Assert.Contains("LoadLastUsedCachedAnchor: no cached anchor found", world.Messages());
    }

    [Theory]
    [InlineData(AnchorQueryMode.CLOUD, false)]
    [InlineData(AnchorQueryMode.LOCAL, true)]
    [InlineData(AnchorQueryMode.LOCAL_THEN_CLOUD, true)]
    [InlineData(AnchorQueryMode.LOCAL_THEN_SHARE, true)]
    public void A_new_shared_anchor_shows_its_share_button_unless_it_came_from_the_cloud(AnchorQueryMode mode, bool shareButton)
    {
        using var world = new SharedAnchorWorld();
        // Set by hand, as no load runs here: the new object takes its state from whatever mode the
        // loader holds at that moment.
        world.Loader.queryMode = mode;
        var shared = world.In(world.Loader.InstantiateUnboundAnchor)!.GameObject.GetComponent<SharedAnchor>()!;
        Assert.Equal(shareButton, shared.shareButton!.ActiveSelf);
    }

    /// <summary>
    /// Only CLOUD means not saved locally, and only LOCAL_THEN_SHARE means not shared yet, so LOCAL
    /// counts as both saved and shared.
    /// </summary>
    [Theory]
    [InlineData(AnchorQueryMode.CLOUD, false, true)]
    [InlineData(AnchorQueryMode.LOCAL, true, true)]
    [InlineData(AnchorQueryMode.LOCAL_THEN_CLOUD, true, true)]
    [InlineData(AnchorQueryMode.LOCAL_THEN_SHARE, true, false)]
    public void A_new_cached_anchor_takes_its_flags_from_the_query_mode(AnchorQueryMode mode, bool savedLocally, bool shared)
    {
        using var world = new SharedAnchorWorld(cachedFlow: true);
        world.Loader.queryMode = mode;
        var cached = world.In(world.Loader.InstantiateUnboundAnchor)!.GameObject.GetComponent<CachedSharedAnchor>()!;
        Assert.Equal(savedLocally, cached.IsSavedLocally);
        Assert.Equal(shared, cached.IsAnchorShared);
        // The image is green in all four cases, even where IsAnchorShared is false.
        Assert.Equal(new Color(0, 1, 0, 1), cached.sharedAnchorImage!.Color);
    }

    [Fact]
    public void Remote_uuids_that_were_bound_before_are_not_loaded_again()
    {
        using var world = new SharedAnchorWorld();
        var uuid = world.SaveAnchorLocally();
        world.In(() => world.Loader.RetrieveAnchorsFromLocal([uuid], AnchorQueryMode.LOCAL));
        // The uuid counts as loaded only once bound, so the second request has to wait for that.
        world.StepUntil(() => LoadedAnchors(world).Count == 1);

        // Kept in a variable because the loader removes known uuids from the caller's own set, and
        // that is what gets checked.
        var again = new HashSet<Guid> { uuid };
        world.In(() => world.Loader.LoadAnchorsFromRemote(again));

        Assert.Empty(again);
        // The count is logged before known uuids are filtered out, so it says 1 although nothing
        // is left to load.
        Assert.Equal(["LoadAnchorsFromRemote: uuids count: 1", "LoadAnchorsFromRemote: no new anchors to load, return"],
            world.Messages().TakeLast(2));
    }

    [Fact]
    public void A_remote_uuid_whose_load_is_still_running_is_not_loaded_again()
    {
        // Half a second of latency keeps the first local load running while the second request
        // arrives one frame, about 0.017 s, later.
        using var world = new SharedAnchorWorld(cachedFlow: true,
            anchors: new AnchorRuntimeSettings { LoadLocal = new AnchorOperationSettings { LatencySeconds = 0.5 } });
        var uuid = world.SaveAnchorLocally();

        world.In(() => world.Loader.LoadAnchorsFromRemote([uuid]));
        world.Step();
        var again = new HashSet<Guid> { uuid };
        world.In(() => world.Loader.LoadAnchorsFromRemote(again));
        world.StepUntil(() => world.Messages().Contains($"Anchor created and bound to cloud anchor {uuid:D}"));
        // Twice the latency, so a duplicate load would have had time to bind and raise the counts
        // below.
        world.StepSeconds(1f);

        Assert.Empty(again);
        Assert.Equal(1, world.Count("RetrieveAnchorsFromLocal: 1 anchors to load"));
        Assert.Equal(1, world.Count("LoadAnchorsFromRemote: no new anchors to load, return"));
        Assert.Equal(1, world.Count($"Anchor created and bound to cloud anchor {uuid:D}"));
    }

    [Fact]
    public void A_cloud_load_that_brings_nothing_back_is_tried_again_later_and_let_go_outside_a_room()
    {
        // No cloud store and no room: the load fails, and by the time of its retry nobody can share with this user.
        using var world = new SharedAnchorWorld();
        var uuid = Guid.NewGuid();

        world.In(() => world.Loader.LoadAnchorsFromRemote([uuid]));
        world.StepUntil(() => world.Messages().Contains("RetrieveAnchorsFromCloud: not in a room, no longer loading 1 anchors"));

        // The query message appears once in this run: the retry, due after 0.5 s, checks for a
        // room before it queries and gives up there.
        Assert.Equal(["RetrieveAnchorsFromCloud", "OnLoadUnboundAnchorComplete",
            "OnLoadUnboundAnchorComplete: Failed to query anchors - LoadUnboundAnchors returned null.",
            "RetrieveAnchorsFromCloud: 1 anchors not loaded, trying again in 0.5 s",
            "RetrieveAnchorsFromCloud: not in a room, no longer loading 1 anchors"], world.Messages().TakeLast(5));
        var later = new HashSet<Guid> { uuid };
        world.In(() => world.Loader.LoadAnchorsFromRemote(later));
        // The uuid stays in the set, so giving up also released it and a later request can load it
        // again.
        Assert.Single(later);
    }

    [Fact]
    public void In_the_cached_flow_uuids_missing_from_the_local_store_are_retried_from_the_cloud()
    {
        using var world = new SharedAnchorWorld(cachedFlow: true);
        var local = world.SaveAnchorLocally();
        // Never saved on this headset, so the local load finds one of the two uuids and leaves
        // this one for the cloud.
        var elsewhere = Guid.NewGuid();

        world.In(() => world.Loader.LoadAnchorsFromRemote([local, elsewhere]));
        var bound = $"Anchor created and bound to cloud anchor {local:D}";
        // The cloud load fails: this headset has no cloud store.
        var cloudFailed = "OnLoadUnboundAnchorComplete: Failed to query anchors - LoadUnboundAnchors returned null.";
        // Waits for both outcomes, since the local binding and the cloud failure belong to
        // separate loads and may come in either order.
        world.StepUntil(() => world.Messages().Contains(bound) && world.Messages().Contains(cloudFailed));

        var messages = world.Messages();
        Assert.Contains("RetrieveAnchorsFromLocal: 2 anchors to load", messages);
        Assert.Contains("RetryLoadingAnchors", messages);
        // The retry goes to the cloud at once, with no other message in between.
        Assert.Equal(messages.IndexOf("RetryLoadingAnchors") + 1, messages.IndexOf("RetrieveAnchorsFromCloud"));
        Assert.Equal(AnchorQueryMode.LOCAL_THEN_CLOUD, world.Loader.queryMode);
    }

    [Fact]
    public void A_failed_binding_destroys_the_new_object_ends_the_load_and_leaves_the_uuid_unloaded()
    {
        using var world = new SharedAnchorWorld(anchors: new AnchorRuntimeSettings
        {
            Bind = new AnchorOperationSettings { ForcedResult = AnchorResult.Failure },
        });
        var first = world.SaveAnchorLocally();
        var second = world.SaveAnchorLocally();

        world.In(() => world.Loader.RetrieveAnchorsFromLocal([first, second], AnchorQueryMode.LOCAL));
        world.StepUntil(() => world.Messages().Contains("UnboundAnchor.BindTo has failed"));
        world.Settle();

        // Two anchors were asked for but one binding was started: the first failure ends the load,
        // so the second is never tried.
        Assert.Equal(1, world.Count("Binding Anchor..."));
        Assert.Empty(LoadedAnchors(world));
        // Stricter than LoadedAnchors, which skips objects that aren't created yet: here even an
        // unbound leftover would be found. The bare anchors saved above have no SharedAnchor and
        // don't count.
        Assert.DoesNotContain(world.World.RootObjects, root => root.GetComponent<SharedAnchor>() is not null);
        var again = new HashSet<Guid> { first };
        world.In(() => world.Loader.LoadAnchorsFromRemote(again));
        // A failed binding doesn't mark the uuid as loaded, so it isn't filtered out.
        Assert.Single(again);
    }

    /// <summary>
    /// PlaceCreated returns only once the anchor is created and localized, so the uuid read here is
    /// already the final one.
    /// </summary>
    private static (SharedAnchor Shared, Guid Uuid) PlaceShared(SharedAnchorWorld world, Vector3 position)
    {
        var (placed, anchor) = world.PlaceCreated(position);
        return (placed.GetComponent<SharedAnchor>()!, anchor.Uuid);
    }

    /// <summary>
    /// Saves and erases finish on the store's own thread, so the text is polled rather than read
    /// right after a press. It is compared whole, so order and duplicates count.
    /// </summary>
    private static void StepUntilStored(SharedAnchorWorld world, string expected)
    {
        world.StepUntil(() => world.World.Preferences.GetString(LocalAnchors) == expected);
        Assert.Equal(expected, world.World.Preferences.GetString(LocalAnchors));
    }

    /// <summary>
    /// Objects still waiting for their binding are left out by the Created check, so waiting on
    /// this count waits for finished loads. Only root objects are searched.
    /// </summary>
    private static List<SharedAnchor> LoadedAnchors(SharedAnchorWorld world)
    {
        var found = new List<SharedAnchor>();
        foreach (var root in world.World.RootObjects)
            if (root.GetComponent<SharedAnchor>() is { } shared && root.GetComponent<SpatialAnchor>() is { Created: true })
                found.Add(shared);
        return found;
    }
}
