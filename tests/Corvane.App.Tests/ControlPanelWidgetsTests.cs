/*
 * Checks parts of the panel and the start menu in a bare World, with no headset, lab or server.
 * xUnit makes a new instance of the class for every test case, so each has its own world, and
 * Dispose ends it. Objects are built and methods called while the world is current; frames are
 * then stepped by hand at 1/60 s, and components do their first-run work in those steps.
 */
using System.Numerics;
using Corvane.App.App;
using Corvane.App.Passthrough;
using Corvane.App.Scenes;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.App.Tests;

/// <summary>The panel's parts that need no network: the visualisation button, the slider labels, the undraggable list and the start menu.</summary>
public sealed class ControlPanelWidgetsTests : IDisposable
{
    private readonly World _world = new("widgets", new WorldOptions { LogToConsole = false });

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The modes run Always, Distance, Momentum and back to Always. None lies outside the cycle and
    /// enters it at Always.
    /// </summary>
    [Theory]
    [InlineData(CoLocAvatarVisualization.AlwaysPassthrough, CoLocAvatarVisualization.DistancePassthrough)]
    [InlineData(CoLocAvatarVisualization.DistancePassthrough, CoLocAvatarVisualization.MomentumPassthrough)]
    [InlineData(CoLocAvatarVisualization.MomentumPassthrough, CoLocAvatarVisualization.AlwaysPassthrough)]
    [InlineData(CoLocAvatarVisualization.None, CoLocAvatarVisualization.AlwaysPassthrough)]
    public void The_visualisation_button_cycles_the_mode_and_shows_it_and_changes_it_without_a_label(
        CoLocAvatarVisualization from, CoLocAvatarVisualization to)
    {
        using var current = _world.MakeCurrent();
        var manager = _world.CreateObject("Passthrough").AddComponent<CoLocatedPassthroughManager>();
        var labelled = _world.CreateObject("Labelled").AddComponent<SharedAnchorControlPanel>();
        labelled.renderStyleText = _world.CreateObject("Label").AddComponent<TextWidget>();
        var bare = _world.CreateObject("Bare").AddComponent<SharedAnchorControlPanel>();

        manager.visualization = from;
        labelled.ChangeUserPassthroughVisualization();
        Assert.Equal(to, manager.visualization);
        Assert.Equal("Render: " + to, labelled.renderStyleText.Text);

        // Set back before the second press; otherwise the bare panel would start from the mode the
        // first one left. It has no renderStyleText, and the press must change the mode
        // regardless.
        manager.visualization = from;
        bare.ChangeUserPassthroughVisualization();
        Assert.Equal(to, manager.visualization);
    }

    /// <summary>
    /// Values are rounded first and then named from One to Five: 2.5 gives 2, 3.5 gives 4, and 0.5
    /// gives 0, which has no name. Both handles at once, numbers past five, NaN and values too
    /// large for an int such as 3e9 must all give "Nil" without an exception.
    /// </summary>
    [Theory]
    [InlineData(SliderHandle.Minimum, 2.5f, "Left - Two")]
    [InlineData(SliderHandle.Minimum, 3.5f, "Left - Four")]
    [InlineData(SliderHandle.Maximum, 1.2f, "Right - One")]
    [InlineData(SliderHandle.Maximum, 5.49f, "Right - Five")]
    [InlineData(SliderHandle.Both, 3f, "Nil")]
    [InlineData(SliderHandle.Minimum, 6f, "Nil")]
    [InlineData(SliderHandle.Maximum, 6f, "Nil")]
    [InlineData(SliderHandle.Minimum, 0.5f, "Nil")]
    [InlineData(SliderHandle.Maximum, float.NaN, "Nil")]
    [InlineData(SliderHandle.Minimum, 3e9f, "Nil")]
    public void The_slider_labels_name_the_nearest_whole_number_halves_to_even(SliderHandle handle, float value, string label)
    {
        using var current = _world.MakeCurrent();
        var labels = _world.CreateObject("Labels").AddComponent<HandleTextOverride>();

        Assert.Equal(label, labels.HandleTextOverrideCallback(handle, value));
    }

    [Fact]
    public void The_slider_takes_the_labels_at_the_first_run()
    {
        RangeSlider slider;
        using (_world.MakeCurrent())
        {
            slider = _world.CreateObject("Slider").AddComponent<RangeSlider>();
            slider.SetLimits(0f, 10f);
            slider.SetValues(2f, 4f);
            // The slider is assigned after the component was added, so the labels can be hooked up
            // only at the first run, in the step below.
            _world.CreateObject("Labels").AddComponent<HandleTextOverride>().MinMaxSlider = slider;
        }
        _world.Step(1f / 60f);

        Assert.Equal(("Left - Two", "Right - Four"), (slider.MinHandleLabel, slider.MaxHandleLabel));
    }

    [Fact]
    public void Dragging_the_room_list_does_not_scroll_it_but_the_wheel_does()
    {
        var (pointer, list) = RoomList();

        // Press on the list and drag 80 mm up.
        pointer.Update(new Vector3(0f, 0f, -1f), Vector3.UnitZ, pressed: true);
        // On the canvas scaled by 0.001 these 80 mm are 80 units, more than one row, so a list
        // that followed the drag would clearly move.
        pointer.Update(new Vector3(0f, 0.08f, -1f), Vector3.UnitZ, pressed: true);
        pointer.Update(new Vector3(0f, 0.08f, -1f), Vector3.UnitZ, pressed: false);
        Assert.Equal(0f, list.ScrollOffset);

        // One notch down scrolls by exactly one ScrollSensitivity. This also proves that the list
        // has room to scroll, so the zero above comes from the ignored drag.
        pointer.Scroll(-1f);
        Assert.Equal(list.ScrollSensitivity, list.ScrollOffset);
    }

    [Fact]
    public void The_start_menu_has_a_button_for_every_registered_scene_and_loads_it()
    {
        CorvaneScenes.Register(_world);
        // An extra scene known only to this test: its button shows that the menu is built from the
        // registered scenes and not from a fixed list.
        _world.Scenes.Register(4, "Volume viewer", w => w.CreateObject("VolumeScene"));
        _world.Scenes.LoadScene(CorvaneScenes.StartMenu);
        _world.Step(1f / 60f);
        _world.Step(1f / 60f);

        foreach (var scene in new[] { 1, 2, 3, 4 })
            Assert.NotNull(_world.Find(StartMenuScene.ButtonName(scene)));
        // The menu offers no button for itself.
        Assert.Null(_world.Find(StartMenuScene.ButtonName(CorvaneScenes.StartMenu)));

        var button = _world.Find(StartMenuScene.ButtonName(4))!.GetComponent<Button>()!;
        using (_world.MakeCurrent()) Assert.True(button.Click());
        // The click only asks for the scene; this step makes it the active one.
        _world.Step(1f / 60f);

        Assert.Contains(_world.Log.Entries, e => e.Message == "OnLoadDemoScene:4");
        Assert.Equal(4, _world.Scenes.ActiveSceneIndex);
        Assert.NotNull(_world.Find("VolumeScene"));
    }

    [Fact]
    public void A_start_menu_left_at_the_origin_hides_itself_and_stays_hidden()
    {
        GameObject menu;
        using (_world.MakeCurrent())
        {
            // The position is never set, so the menu stands at the origin when it first runs.
            menu = _world.CreateObject("Menu");
            menu.AddComponent<MenuController>();
        }
        _world.Step(1f / 60f);
        Assert.False(menu.ActiveSelf);

        // Moving the menu away afterwards must not bring it back, so hiding is not undone by a
        // later position.
        menu.Transform.Position = new Vector3(0f, 1f, 1f);
        _world.Step(1f / 60f);
        Assert.False(menu.ActiveSelf);
    }

    /// <summary>A pointer in front of a canvas at the origin facing +Z, over a tall room list that ignores drags.</summary>
    private (UiPointer Pointer, ScrollView List) RoomList()
    {
        using var current = _world.MakeCurrent();
        var canvas = _world.CreateObject("Canvas");
        canvas.Transform.LocalScale = new Vector3(0.001f);
        canvas.AddComponent<Canvas>().Size = new Vector2(600f, 600f);
        var listObject = _world.CreateObject("RoomList");
        // Without keeping the world position the list takes on the canvas's scale; otherwise it
        // would hold its own world scale and be 500 m wide.
        listObject.Transform.SetParent(canvas.Transform, worldPositionStays: false);
        var list = listObject.AddComponent<NoDraggingScrollRect>();
        list.Size = new Vector2(500f, 300f);
        var content = _world.CreateObject("Rows");
        content.Transform.SetParent(listObject.Transform, worldPositionStays: false);
        content.AddComponent<VerticalLayout>();
        list.Content = content;
        // Ten rows of 60 units make at least 600, twice the list's height of 300, so there is
        // something to scroll.
        for (int i = 0; i < 10; i++)
        {
            var row = _world.CreateObject("Row" + i);
            row.Transform.SetParent(content.Transform, worldPositionStays: false);
            row.AddComponent<Button>().Size = new Vector2(480f, 60f);
        }
        return (new UiPointer(_world), list);
    }
}
