using System.Numerics;
using Corvane.Desktop.Hosting;
using Corvane.Desktop.Input;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Headset;
using Corvane.Headset.Physical;
using Corvane.Headset.Profiles;
using Corvane.Platform.Xr.Interaction;

namespace Corvane.Desktop.Tests.Input;

/// <summary>
/// The mouse as the right controller, headless: the desktop driver aims the right hand where the cursor
/// points, the headset's pointing ray rests on the demonstration panel's button, and the trigger presses it.
/// </summary>
public sealed class PointingRayTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly string _profiles = Path.Combine(Path.GetTempPath(), "corvane-pointing-tests", Guid.NewGuid().ToString("N"));
    private readonly World _world = new("pointing", new WorldOptions { LogToConsole = false });
    private readonly DesktopInputDriver _driver = new();
    private readonly SimulatedHeadset _headset;

    public PointingRayTests()
    {
        var profile = HeadsetProfile.Open("pointing", _profiles);
        _headset = SimulatedHeadset.Install(_world, new PhysicalWorld(), profile,
            new HeadsetOptions { Driver = _driver, Origin = (new Vector2(0.5f, -0.5f), 30f) });
        CanvasRayTarget.For(_world);
        DemonstrationScene.Load(_world);
        _world.Step(Frame);
    }

    [Fact]
    public void The_ray_rests_on_the_button_under_the_cursor_and_the_trigger_clicks_it()
    {
        var button = _world.Find(DemonstrationPanel.PressButtonName)!.GetComponent<Button>()!;
        var counter = _world.Find("PressCount")!.GetComponent<TextWidget>()!;
        var icon = _world.Find("PressIcon")!.GetComponent<Image>()!;
        var ray = _world.Find("RightHandAnchor")!.GetComponent<RayInteractor>()!;

        Frames(PointingAt(button.Transform.Position, trigger: false), 2);
        Assert.True(ray.Candidate is { IsInteractable: true }, "the ray should rest on an interactable element");
        Assert.Same(button, CanvasRayTarget.For(_world).PointerOf(ray.Identifier)!.Hovered);
        Assert.Equal(SelectableState.Highlighted, button.State);
        Assert.Equal("Not pressed yet", counter.Text);

        Frames(PointingAt(button.Transform.Position, trigger: true), 1);
        Assert.Equal(SelectableState.Pressed, button.State);
        Frames(PointingAt(button.Transform.Position, trigger: false), 1);

        Assert.Equal("Pressed once", counter.Text);
        Assert.Equal(Color.Green, icon.Color);
    }

    [Fact]
    public void Pointing_at_the_panel_background_is_no_interactable_element_and_clicks_nothing()
    {
        var counter = _world.Find("PressCount")!.GetComponent<TextWidget>()!;
        var ray = _world.Find("RightHandAnchor")!.GetComponent<RayInteractor>()!;
        var panel = _world.Find(DemonstrationPanel.CanvasName)!.Transform;
        var emptyCorner = panel.TransformPoint(new Vector3(340, -250, 0));

        Frames(PointingAt(emptyCorner, trigger: false), 2);
        Assert.Null(ray.Candidate);
        Frames(PointingAt(emptyCorner, trigger: true), 1);
        Frames(PointingAt(emptyCorner, trigger: false), 1);

        Assert.Equal("Not pressed yet", counter.Text);
    }

    /// <summary>What the window's controls give when the mouse sits over a point of the app world.</summary>
    private DesktopInput PointingAt(Vector3 worldPoint, bool trigger)
    {
        var head = _headset.HeadInWorld;
        var direction = Vector3.Normalize(worldPoint - head.Position);
        var inHead = Vector3.Transform(direction, Quaternion.Conjugate(head.Rotation));
        return new DesktopInput(Vector3.Zero, Vector2.Zero, new MousePointer(inHead, new Vector2(0.1f, 0.2f)), 0f, trigger, Grip: false);
    }

    private void Frames(DesktopInput input, int count)
    {
        for (int i = 0; i < count; i++)
        {
            _driver.Input = input;
            _world.Step(Frame);
        }
    }

    public void Dispose()
    {
        _world.Dispose();
        Directory.Delete(_profiles, recursive: true);
    }
}
