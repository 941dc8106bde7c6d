using System.Numerics;
using Corvane.App.Scenes;
using Corvane.App.Session;
using Corvane.Desktop.Input;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Hosting;
using Corvane.Platform.Xr.Interaction;

namespace Corvane.Desktop.Tests.Input;

/// <summary>
/// The mouse as the right controller, headless: a headset booted as the window boots it, in the start menu. The
/// desktop driver aims the right hand where the cursor points, the pointing ray rests on the menu's button, and
/// the trigger presses it, which opens the co-location scene.
/// </summary>
public sealed class PointingRayTests : IAsyncLifetime
{
    private readonly DesktopInputDriver _driver = new();
    private ScratchLab _lab = null!;
    private HeadsetWorld _headset = null!;

    private World World => _headset.World;

    public async Task InitializeAsync()
    {
        _lab = await ScratchLab.StartAsync();
        _headset = _lab.AddHeadset(new HeadsetSetup
        {
            ProfileName = "pointing",
            Scene = CorvaneScenes.StartMenu,
            Origin = (new Vector2(0.5f, -0.5f), 30f),
            Driver = _driver,
        });
        _lab.Fleet.Step();
    }

    [Fact]
    public void The_ray_rests_on_the_button_under_the_cursor_and_the_trigger_opens_its_scene()
    {
        var button = World.Find($"Scene{CorvaneScenes.AutomaticCoLocation}Button")!.GetComponent<Button>()!;
        var ray = World.Find("RightHandAnchor")!.GetComponent<RayInteractor>()!;

        Frames(PointingAt(button.Transform.Position, trigger: false), 2);
        Assert.True(ray.Candidate is { IsInteractable: true }, "the ray should rest on an interactable element");
        Assert.Same(button, CanvasRayTarget.For(World).PointerOf(ray.Identifier)!.Hovered);
        Assert.Equal(SelectableState.Highlighted, button.State);

        Frames(PointingAt(button.Transform.Position, trigger: true), 1);
        Assert.Equal(SelectableState.Pressed, button.State);
        Assert.Equal(CorvaneScenes.StartMenu, World.Scenes.ActiveSceneIndex);
        Frames(PointingAt(button.Transform.Position, trigger: false), 1);

        Assert.Equal(CorvaneScenes.AutomaticCoLocation, World.Scenes.ActiveSceneIndex);
        Assert.NotNull(World.Find(CoLocationScene.SessionManagerName)?.GetComponent<RelayAnchorManager>());
        Assert.Null(World.Find(StartMenuScene.MenuPanelName));
    }

    [Fact]
    public void Pointing_at_the_panel_background_is_no_interactable_element_and_clicks_nothing()
    {
        var ray = World.Find("RightHandAnchor")!.GetComponent<RayInteractor>()!;
        var panel = World.Find(StartMenuScene.MenuPanelName)!;
        var size = panel.GetComponent<Canvas>()!.Size;
        // Inside the panel's bottom-right margin, below and beside every button.
        var emptyCorner = panel.Transform.TransformPoint(new Vector3(size.X / 2 - 10, -size.Y / 2 + 10, 0));

        Frames(PointingAt(emptyCorner, trigger: false), 2);
        Assert.Null(ray.Candidate);
        Frames(PointingAt(emptyCorner, trigger: true), 1);
        Frames(PointingAt(emptyCorner, trigger: false), 2);

        Assert.Equal(CorvaneScenes.StartMenu, World.Scenes.ActiveSceneIndex);
        Assert.NotNull(World.Find(StartMenuScene.MenuPanelName));
    }

    /// <summary>What the window's controls give when the mouse sits over a point of the app world.</summary>
    private DesktopInput PointingAt(Vector3 worldPoint, bool trigger)
    {
        var head = _headset.Headset.HeadInWorld;
        var direction = Vector3.Normalize(worldPoint - head.Position);
        var inHead = Vector3.Transform(direction, Quaternion.Conjugate(head.Rotation));
        return new DesktopInput(Vector3.Zero, Vector2.Zero, new MousePointer(inHead, new Vector2(0.1f, 0.2f)), 0f, trigger, Grip: false);
    }

    private void Frames(DesktopInput input, int count)
    {
        for (int i = 0; i < count; i++)
        {
            _driver.Input = input;
            _lab.Fleet.Step();
        }
    }

    public async Task DisposeAsync() => await _lab.DisposeAsync();
}
