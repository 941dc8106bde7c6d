using System.Numerics;
using Corvane.App.Anchors;
using Corvane.App.Scenes;
using Corvane.Engine;
using Corvane.Platform.Anchors;

namespace Corvane.App.Tests;

public sealed class SharedAnchorTests
{
    /// <summary>
    /// Must equal the logged text exactly, without its "Corvane: " prefix, because Count compares
    /// whole messages.
    /// </summary>
    private const string SaveFailed = "Saving anchor(s) failed. Retrying...";

    [Fact]
    public void A_failing_cloud_save_is_retried_after_growing_delays_and_never_reaches_the_share()
    {
        // This headset has no cloud store, so every cloud save fails.
        using var world = new SharedAnchorWorld();
        var shared = world.PlaceCreated(new Vector3(1, 0, 1)).Object.GetComponent<SharedAnchor>()!;

        world.In(shared.SaveToCloudThenShare);
        // Tries at about 0, 0.5, 1.5, 3.5, 7.5 and 15.5 s; the next waits 8 s, as does every one after it.
        world.StepSeconds(20f);
        // One failure for each of the six tries up to 15.5 s. The next 24 s reach 44 s in all and
        // add the tries at about 23.5, 31.5 and 39.5 s, which makes nine.
        Assert.Equal(6, world.Count(SaveFailed));
        world.StepSeconds(24f);
        Assert.Equal(9, world.Count(SaveFailed));

        Assert.DoesNotContain("Successfully saved anchor(s) to the cloud", world.Messages());
        Assert.Empty(world.Controller.sharedanchorList);
    }

    [Fact]
    public void A_hidden_anchor_stops_retrying_its_cloud_save()
    {
        using var world = new SharedAnchorWorld();
        var shared = world.PlaceCreated(new Vector3(1, 0, 1)).Object.GetComponent<SharedAnchor>()!;
        world.In(shared.SaveToCloudThenShare);
        world.StepSeconds(1f);
        world.In(shared.OnHideButtonPressed);
        // Counted after hiding, about 1 s in, while the try due at about 1.5 s is still pending.
        // The 20 s that follow would show it if hiding hadn't stopped it.
        var failures = world.Count(SaveFailed);

        world.StepSeconds(20f);

        Assert.Equal(failures, world.Count(SaveFailed));
    }

    [Fact]
    public void Sharing_while_not_connected_says_so_and_leaves_the_share_icon_as_it_was()
    {
        using var world = new SharedAnchorWorld();
        var shared = world.PlaceCreated(new Vector3(1, 0, 1)).Object.GetComponent<SharedAnchor>()!;

        world.In(shared.OnShareButtonPressed);

        Assert.Equal(["OnShareButtonPressed",
            "Can't share - no users to share with because you are no longer connected to the relay network"], world.Messages().TakeLast(2));
        Assert.Equal(AnchorTemplates.IconGray, shared.shareIcon!.Color);
    }

    [Fact]
    public void A_share_that_completes_in_a_scene_without_the_session_manager_says_so_and_stays_unpublished()
    {
        using var world = new SharedAnchorWorld();
        var placed = world.PlaceCreated(new Vector3(1, 0, 1)).Object;
        var shared = placed.GetComponent<SharedAnchor>()!;

        world.In(() => SharedAnchor.OnShareComplete([placed.GetComponent<SpatialAnchor>()!], AnchorResult.Success));

        Assert.False(shared.IsPublishedToRoom);
        Assert.Contains(world.World.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("no RelayAnchorManager", StringComparison.Ordinal));
    }

    [Fact]
    public void An_anchor_in_a_scene_without_the_alignment_says_so_once_and_leaves_the_rig_where_it_is()
    {
        using var world = new SharedAnchorWorld();
        Component.Destroy(world.Align);
        // Lets the removal take effect before the anchor is placed, so the anchor never sees an
        // alignment.
        world.Step();
        var rigPose = world.Rig.Transform.Position;
        var shared = world.PlaceCreated(new Vector3(1, 0, 1)).Object.GetComponent<SharedAnchor>()!;

        world.In(shared.OnAlignButtonPressed);
        world.In(shared.OnAlignButtonPressed);
        world.StepSeconds(1f);

        Assert.Equal(2, world.Count("OnAlignButtonPressed: aligning to anchor"));
        // Two presses but one warning, so it isn't repeated per press. It lacks the controller's
        // prefix, so it is looked up in the raw log.
        Assert.Single(world.World.Log.Entries, e => e.Message == "SharedAnchor: the scene has no AlignPlayer; what needs it is skipped");
        Assert.Equal(rigPose, world.Rig.Transform.Position);
    }

    [Fact]
    public void In_automatic_co_location_the_panel_is_hidden_and_still_shows_the_uuid()
    {
        using var world = new SharedAnchorWorld(automaticCoLocation: true);
        var (placed, anchor) = world.PlaceCreated(new Vector3(1, 0, 1));
        world.Step();

        var shared = placed.GetComponent<SharedAnchor>()!;
        // Only the canvas is switched off; the name text is still filled in underneath it.
        Assert.False(placed.Transform.FindChild("Canvas")!.GameObject.ActiveSelf);
        Assert.Equal(anchor.Uuid.ToString("D"), shared.anchorName!.Text);
    }
}
