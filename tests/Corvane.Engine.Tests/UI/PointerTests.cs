/*
 * Tests how a UiPointer finds the widget under its ray and turns a sequence of pressed states into
 * hover, press and click. Most tests add buttons to the fixture's canvas, feed canvas points
 * through Point or Click, and read Pointer.Hovered, the button's state or a click counter. The
 * last two call Pointer.Update with world-space rays, because they depend on the side and the
 * distance from which a canvas is reached. Each pointer update compares with the one before, so
 * the order of the calls is part of each test.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Engine.Tests.UI;

/// <summary>A pointer over a canvas: hover, press and click on buttons; what lies on top; what is clipped away.</summary>
public sealed class PointerTests : IDisposable
{
    private readonly CanvasFixture _ui = new();

    [Fact]
    public void Down_and_up_on_a_button_clicks_it_once_and_its_look_follows_the_pointer()
    {
        var button = _ui.Add<Button>("Button", new Vector2(100, 50), new Vector2(120, 40));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        _ui.Point(new Vector2(100, 50), pressed: false);
        Assert.Same(button, _ui.Pointer.Hovered);
        Assert.Equal(SelectableState.Highlighted, button.State);

        // The button covers x 40 to 160 and y 30 to 70, so the pointer has moved but is still on
        // it. The press changes the look only; the click waits for the release.
        _ui.Point(new Vector2(110, 45), pressed: true);
        Assert.Equal(SelectableState.Pressed, button.State);
        Assert.Equal(0, clicks);

        _ui.Point(new Vector2(110, 45), pressed: false);
        Assert.Equal(1, clicks);
        Assert.Equal(SelectableState.Highlighted, button.State);

        _ui.Point(new Vector2(-300, -200), pressed: false);
        Assert.Null(_ui.Pointer.Hovered);
        Assert.Equal(SelectableState.Normal, button.State);
    }

    [Fact]
    public void Releasing_somewhere_else_is_no_click()
    {
        var button = _ui.Add<Button>("Button", Vector2.Zero, new Vector2(120, 40));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        _ui.Point(Vector2.Zero, pressed: true);
        // The pointer leaves the button while still held, so the release happens on empty canvas
        // and the earlier press must not count.
        _ui.Point(new Vector2(300, 200), pressed: true);
        _ui.Point(new Vector2(300, 200), pressed: false);

        Assert.Equal(0, clicks);
    }

    [Fact]
    public void A_button_that_is_not_interactable_shows_disabled_and_does_not_click_until_enabled()
    {
        var button = _ui.Add<Button>("Button", Vector2.Zero, new Vector2(120, 40));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        button.Interactable = false;

        _ui.Click(Vector2.Zero);
        Assert.Equal(0, clicks);
        Assert.Equal(SelectableState.Disabled, button.State);
        // A disabled button still stops the ray: it is reported as hovered although it takes no
        // click.
        Assert.Same(button, _ui.Pointer.Hovered);

        button.Interactable = true;
        _ui.Click(Vector2.Zero);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_widget_drawn_last_is_the_one_pointed_at_and_labels_do_not_stop_the_ray()
    {
        var below = _ui.Add<Button>("Below", Vector2.Zero, new Vector2(200, 100));
        var above = _ui.Add<Button>("Above", new Vector2(20, 0), new Vector2(100, 40));
        // The label is a child of the upper button and centred on it, so the ray at (20, 0) passes
        // through the label first and must go on to the button.
        _ui.Add<TextWidget>("Label", Vector2.Zero, new Vector2(90, 30), above.GameObject);
        var clicked = new List<string>();
        below.OnClick.AddListener(() => clicked.Add("below"));
        above.OnClick.AddListener(() => clicked.Add("above"));

        _ui.Click(new Vector2(20, 0));
        // The upper button covers x -30 to 70 and y -20 to 20, the lower one x -100 to 100 and y
        // -50 to 50. This point therefore lies on the lower one only.
        _ui.Click(new Vector2(-90, 40));

        Assert.Equal(["above", "below"], clicked);
    }

    [Fact]
    public void An_inactive_or_removed_widget_is_not_pointed_at()
    {
        var button = _ui.Add<Button>("Button", Vector2.Zero, new Vector2(120, 40));
        _ui.Point(Vector2.Zero, pressed: false);

        button.GameObject.SetActive(false);
        // The pointer has not moved, but the hovered widget is looked up again on this update, so
        // the deactivated button drops out.
        _ui.Point(Vector2.Zero, pressed: false);
        Assert.Null(_ui.Pointer.Hovered);

        button.GameObject.SetActive(true);
        _ui.Point(Vector2.Zero, pressed: false);
        Assert.Same(button, _ui.Pointer.Hovered);
    }

    [Fact]
    public void A_ray_from_behind_the_canvas_or_pointing_away_rests_on_nothing()
    {
        _ui.Add<Button>("Button", Vector2.Zero, new Vector2(120, 40));

        // The canvas lies at z = 0 and is used from the negative side. This ray meets it from z =
        // 1, from behind; the next starts in front at z = -1 but runs away from it.
        _ui.Pointer.Update(new Vector3(0, 0, 1), -Vector3.UnitZ, pressed: false);
        Assert.Null(_ui.Pointer.Hovered);
        _ui.Pointer.Update(new Vector3(0, 0, -1), -Vector3.UnitZ, pressed: false);
        Assert.Null(_ui.Pointer.Hovered);
    }

    [Fact]
    public void Of_two_canvases_on_one_ray_the_nearer_one_is_hit()
    {
        var far = _ui.Add<Button>("Far", Vector2.Zero, new Vector2(120, 40));
        Button near;
        using (_ui.World.MakeCurrent())
        {
            var canvasObject = _ui.World.CreateObject("NearCanvas");
            // Half a metre in front of the fixture's canvas. The ray from z = -1 along +Z meets
            // this canvas after 0.5 and the other after 1, whichever was created first.
            canvasObject.Transform.Position = new Vector3(0, 0, -0.5f);
            canvasObject.Transform.LocalScale = new Vector3(0.001f);
            canvasObject.AddComponent<Canvas>();
            var child = _ui.World.CreateObject("Near");
            child.Transform.SetParent(canvasObject.Transform, worldPositionStays: false);
            near = child.AddComponent<Button>();
        }

        _ui.Pointer.Update(new Vector3(0, 0, -1), Vector3.UnitZ, pressed: false);

        Assert.Same(near, _ui.Pointer.Hovered);
        Assert.NotSame(far, _ui.Pointer.Hovered);
        Assert.Equal(0.5f, _ui.Pointer.Hit!.Distance, 3);
    }

    public void Dispose() => _ui.Dispose();
}
