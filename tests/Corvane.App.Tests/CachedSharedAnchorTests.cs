using System.Numerics;
using Corvane.App.Anchors;
using Corvane.Engine;
using Corvane.Headset.Anchors;
using Corvane.Platform.Anchors;

namespace Corvane.App.Tests;

/// <summary>
/// What the cached anchor's own routine does, by how its object came to be. Alone in its room the headset
/// has nobody to share with, so a share it starts stops at the readiness check, and the alignment follows.
/// </summary>
public sealed class CachedSharedAnchorTests
{
    private const string CantShare = "Can't share - no users to share with or can't get the user ids through relay custom properties";
    private const string Aligned = "AlignToCachedAnchorRoutine: finished alignment!";
    private static readonly Color White = new(1, 1, 1, 1);
    private static readonly Color Green = new(0, 1, 0, 1);

    /// <summary>
    /// The flags after the mode tell whether the anchor is saved locally, announced and shared.
    /// CLOUD saves, LOCAL_THEN_SHARE announces and shares, and the other two go straight to
    /// aligning.
    /// </summary>
    [Theory]
    [InlineData(AnchorQueryMode.CLOUD, true, false, false)]
    [InlineData(AnchorQueryMode.LOCAL_THEN_CLOUD, false, false, false)]
    [InlineData(AnchorQueryMode.LOCAL_THEN_SHARE, false, true, true)]
    [InlineData(AnchorQueryMode.LOCAL, false, false, false)]
    public void A_loaded_anchor_saves_announces_and_shares_as_its_query_mode_says_then_aligns(
        AnchorQueryMode mode, bool savesLocally, bool announces, bool shares)
    {
        using var world = new SharedAnchorWorld(cachedFlow: true);
        var uuid = world.SaveAnchorLocally();
        // Saving the anchor beforehand may log some of the same messages, so just those after this
        // point count as the work of the loaded anchor.
        var before = world.Messages().Count;

        world.In(() => world.Loader.RetrieveAnchorsFromLocal([uuid], mode));
        world.StepUntil(() => world.Messages().Contains(Aligned));
        world.Settle();
        var messages = world.Messages().Skip(before).ToList();

        Assert.Equal(savesLocally, messages.Contains("SaveLocal"));
        Assert.Equal(announces, messages.Contains($"SendLocalAnchor: uuid: {uuid:D}"));
        Assert.Equal(shares, messages.Contains("ShareAnchor"));
        Assert.Contains($"AlignToAnchor: uuid: {uuid:D}", messages);
        // A share that starts here stops for lack of other users, which leaves the image white
        // even though the alignment is done. The modes that share nothing end green.
        Assert.Equal(shares ? White : Green, Image(world, uuid).Color);
    }

    [Fact]
    public void A_placed_anchor_is_saved_and_remembered_at_once_then_shared_and_aligned_to()
    {
        using var world = new SharedAnchorWorld(cachedFlow: true);
        var placed = world.Place(new Vector3(1, 0, 2), 90);
        var anchor = placed.GetComponent<SpatialAnchor>()!;

        world.StepUntil(() => world.Messages().Contains("SaveLocal"));
        // The local store answers within a moment of frame time, however long its thread takes in real time.
        world.StepWithoutTimeUntil(() => world.Messages().Any(m => m.StartsWith("CachedSharedAnchor: SaveLocal: done", StringComparison.Ordinal)));
        world.StepUntil(() => world.Messages().Contains(Aligned));

        var uuid = anchor.Uuid.ToString("D");
        var messages = world.Messages();
        // Compares the whole log, so an extra, missing or reordered step fails. Alignment comes
        // after the refused share, which shows that a share that cannot go ahead does not hold it
        // up.
        Assert.Equal(["SaveLocal", "CachedSharedAnchor: SaveLocal: done, uuid: " + uuid, "ShareAnchor", CantShare,
            "AlignToAnchor: uuid: " + uuid, "WaitAlignToAnchor: uuid: " + uuid, Aligned], messages);
        Assert.Equal(uuid, world.World.Preferences.GetString(SharedAnchorLoader.CachedAnchorUuidKey));
        // The UUID must be in the preferences file as well as in memory, since a later start can
        // read it back only from there.
        Assert.Contains(uuid, File.ReadAllText(world.World.Preferences.FilePath!));
        Assert.Equal(White, placed.GetComponent<CachedSharedAnchor>()!.sharedAnchorImage!.Color);
        Assert.Equal(270f, world.Rig.Transform.EulerAngles.Y, 2);
    }

    [Fact]
    public void Without_auto_align_the_anchor_is_saved_but_the_player_never_aligned()
    {
        using var world = new SharedAnchorWorld(cachedFlow: true);
        var placed = world.Place(new Vector3(1, 0, 2), 90);
        // Set before the first step, so the anchor's routine finds it off by the time it gets to
        // aligning.
        placed.GetComponent<CachedSharedAnchor>()!.IsAutoAlign = false;

        // The refused share is the last message before alignment would begin. One more second of
        // frames gives an unwanted alignment time to show.
        world.StepUntil(() => world.Messages().Contains(CantShare));
        world.StepSeconds(1f);

        Assert.Contains("SaveLocal", world.Messages());
        Assert.DoesNotContain(world.Messages(), m => m.StartsWith("AlignToAnchor", StringComparison.Ordinal));
        Assert.Equal(Vector3.Zero, world.Rig.Transform.Position);
    }

    /// <summary>
    /// Finds the image through the UUID, because a loaded anchor's object is created by the loader
    /// and not handed to the test. Throws if no root object has both that UUID and a cached anchor.
    /// </summary>
    private static Corvane.Engine.UI.Image Image(SharedAnchorWorld world, Guid uuid)
    {
        foreach (var root in world.World.RootObjects)
            if (root.GetComponent<SpatialAnchor>()?.Uuid == uuid && root.GetComponent<CachedSharedAnchor>() is { } cached)
                return cached.sharedAnchorImage!;
        throw new InvalidOperationException($"no cached anchor {uuid:D}");
    }

    [Fact]
    public void The_cloud_fall_back_of_an_earlier_load_leaves_a_later_loads_anchor_prepared_for_its_own_mode()
    {
        var slowLocal = new AnchorRuntimeSettings { LoadLocal = new AnchorOperationSettings { LatencySeconds = 0.5 } };
        using var world = new SharedAnchorWorld(cachedFlow: true, anchors: slowLocal);
        var cached = world.SaveAnchorLocally();
        world.In(() => world.World.Preferences.SetString(SharedAnchorLoader.CachedAnchorUuidKey, cached.ToString("D")));

        // A received UUID this headset does not hold locally: its local load falls back to the cloud while the
        // remembered anchor, asked for a moment later, is still loading.
        world.In(() => world.Loader.LoadAnchorsFromRemote([Guid.NewGuid()]));
        world.Step(5);
        world.In(world.Loader.LoadLastUsedCachedAnchor);
        world.StepUntil(() => world.Messages().Contains(Aligned));
        world.Settle();

        Assert.Contains($"SendLocalAnchor: uuid: {cached:D}", world.Messages());
        Assert.Contains("ShareAnchor", world.Messages());
    }
}
