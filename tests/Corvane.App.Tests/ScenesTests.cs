using Common;
using Corvane.App.Anchors;
using Corvane.App.Passthrough;
using Corvane.App.App;
using Corvane.App.Scenes;
using Corvane.App.Session;
using Corvane.App.Volume;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Platform.Multiplayer;
using Corvane.Platform.Xr.Interaction;
using Corvane.Platform.Xr.Tracking;
using static Corvane.App.Tests.JoinFlowFixture;

namespace Corvane.App.Tests;

public class ScenesTests
{
    [Theory]
    [InlineData(CorvaneScenes.ManualCoLocation, false, false, AnchorTemplates.SharedAnchorTemplate)]
    [InlineData(CorvaneScenes.AutomaticCoLocation, true, false, AnchorTemplates.SharedAnchorTemplate)]
    [InlineData(CorvaneScenes.CachedCoLocation, false, true, AnchorTemplates.CachedAnchorTemplate)]
    public async Task A_co_location_scene_holds_the_controller_the_session_manager_the_alignment_wired_to_the_rig_and_the_room_model(
        int scene, bool automatic, bool cached, string anchorTemplate)
    {
        await using var lab = await StartAsync();
        var headset = lab.Add("alice", scene);
        lab.Fleet.Step(2);

        var controller = Controller(headset);
        Assert.Equal((automatic, cached, anchorTemplate), (controller.automaticCoLocation, controller.cachedAnchorSample, controller.anchorPrefab));
        // The controller holds its prefab as a template name, so the name must also be registered
        // in this world or placing an anchor would find nothing to instantiate.
        Assert.True(headset.World.Templates.Contains(anchorTemplate));
        Assert.NotNull(controller.GetComponent<SharedAnchorLoader>());

        var rig = headset.World.Find("Player")!.GetComponent<CameraRig>()!;
        Assert.Same(rig.RightHandAnchor, controller.rightHandAnchor);
        Assert.Same(rig.RightHandAnchor, controller.placementPreview!.Transform.Parent);
        // Together with the line above this gives the chain right hand, preview, placement root,
        // so the root's pose follows the hand.
        Assert.Same(controller.placementPreview.Transform, controller.placementRoot!.Parent);
        Assert.False(controller.placementPreview.ActiveSelf);
        Assert.Same(rig.Transform, In(headset, () => AlignPlayer.Instance)!.player);

        Assert.NotNull(controller.logText!.Canvas);
        Assert.Same(controller.logText.Canvas, controller.pageText!.Canvas);
        // A fresh log has a single page, shown as current page over page count.
        Assert.Equal("1/1", controller.pageText.Text);

        var manager = Manager(headset);
        Assert.Equal(CoLocationScene.SessionManagerViewId, manager.GetComponent<NetworkView>()!.ViewId);
        Assert.True(headset.World.Templates.Contains(RelayAnchorManager.AvatarRelayTemplate));

        var capture = headset.World.Find(RelayAnchorManager.SceneCaptureObjectName)!.GetComponent<SceneModelCaptureStrategy>()!;
        var generation = headset.World.Find(RelayAnchorManager.WorldGenerationObjectName)!.GetComponent<WorldGenerationController>()!;
        Assert.Same(generation, capture.worldGenerationController);
        Assert.True(headset.World.Templates.Contains(generation.wallPrefab));
        Assert.True(headset.World.Templates.Contains(generation.obstaclePrefab));
        // Exactly one listener: a second subscription would run the reaction to an alignment
        // twice.
        Assert.Equal(1, In(headset, () => AlignPlayer.Instance)!.onAlign.ListenerCount);

        var passthrough = In(headset, () => CoLocatedPassthroughManager.Instance)!;
        Assert.Equal((rig.CenterEyeAnchor, rig.LeftHandAnchor, rig.RightHandAnchor, rig.TrackingSpace),
            (passthrough.localHead, passthrough.localLeft, passthrough.localRight, passthrough.trackingSpace));
        Assert.True(headset.World.Templates.Contains(passthrough.avatarPrefab));
        Assert.True(headset.World.Templates.Contains(passthrough.directionalPassthroughPrefab));
        var fade = In(headset, () => SimplePassthroughManager.Instance)!;
        // Either sign will do: a fade still running, or a value that has already dropped below 1.
        Assert.True(fade.fade is not null || fade.currentValue < 1f, "the fade did not start");
        Assert.True(passthrough.passthroughSphere!.ActiveSelf);
        // The sphere covers the view until the session starts. It is checked straight after the
        // call, with no step between. The returned 0 is a dummy that nobody reads.
        In(headset, () => { manager.SendSessionStart(); return 0; });
        Assert.False(passthrough.passthroughSphere.ActiveSelf);
    }

    [Theory]
    [InlineData(0, CorvaneScenes.ManualCoLocation)]
    [InlineData(1, CorvaneScenes.AutomaticCoLocation)]
    [InlineData(2, CorvaneScenes.CachedCoLocation)]
    public async Task The_start_menus_buttons_open_the_co_location_scenes(int button, int scene)
    {
        await using var lab = await StartAsync();
        var headset = lab.Add("alice", CorvaneScenes.StartMenu);
        lab.Fleet.Step(2);
        // The menu has no controller of its own, so the one found at the end must come from the
        // scene the button opened.
        Assert.Null(In(headset, () => SampleController.Instance));

        var menu = headset.World.Find(StartMenuScene.MenuPanelName)!;
        var buttons = menu.GetComponentsInChildren<Button>();
        // Three co-location buttons and the volume button. The test data picks a button by its
        // index here, so reordering the menu changes which scene each index opens.
        Assert.Equal(4, buttons.Length);
        In(headset, () => { buttons[button].OnClick.Invoke(); return 0; });
        lab.Fleet.Step(2);

        Assert.Equal(scene, headset.World.Scenes.ActiveSceneIndex);
        Assert.NotNull(In(headset, () => SampleController.Instance));
    }

    [Fact]
    public async Task The_start_menus_volume_button_opens_the_volume_scene_with_the_head_under_its_root_and_the_controls_wired()
    {
        await using var lab = await StartAsync();
        var headset = lab.Add("alice", CorvaneScenes.StartMenu);
        lab.Fleet.Step(2);
        var button = headset.World.Find(StartMenuScene.ButtonName(CorvaneScenes.Volume))!.GetComponent<Button>()!;
        In(headset, () => { button.OnClick.Invoke(); return 0; });
        lab.Fleet.Step(2);
        Assert.Equal(CorvaneScenes.Volume, headset.World.Scenes.ActiveSceneIndex);

        var viewer = headset.World.Find(VolumeScene.ControllerName)!.GetComponent<InteractableVolumeRender>()!;
        Assert.Same(headset.World.Find(VolumeScene.RootName)!.Transform, viewer.root);
        Assert.Equal(VolumeScene.RenderModeLabels, viewer.Dropdown_RenderMode!.Options);
        // Every option of the open render-mode list lies on the panel: the panel's texture draws nothing beyond it.
        var dropdown = viewer.Dropdown_RenderMode;
        In(headset, () => { dropdown.Show(); return 0; });
        var panel = dropdown.Canvas!.Rect;
        for (int i = 0; i < dropdown.Options.Count; i++)
        {
            var row = dropdown.OptionRect(i);
            var (low, high) = (dropdown.LocalToCanvas(row.Center - row.Size / 2), dropdown.LocalToCanvas(row.Center + row.Size / 2));
            Assert.True(panel.Contains(low) && panel.Contains(high), $"option {i} of the render-mode list runs off the panel");
        }
        Assert.NotNull(viewer.root!.GetComponent<Grabbable>());
        Assert.True(lab.Fleet.RunUntil(() => viewer.volumeRenderedObject is not null, 60));
        Assert.Same(viewer.root, viewer.volumeRenderedObject!.Transform.Parent);
        Assert.Equal("Nil", viewer.minMaxSlider!.MinHandleLabel);
        Assert.Equal("Right - One", viewer.minMaxSlider.MaxHandleLabel);
    }
}
