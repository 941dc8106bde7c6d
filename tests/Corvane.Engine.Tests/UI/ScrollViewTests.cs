/*
 * Tests a scroll view whose content is a vertical stack of ten buttons, taller than the viewport.
 * The generic helper List builds the view, plain or as a subclass, and lays it out once so that
 * positions can be read. The tests then drag, click or turn the wheel through the fixture's
 * pointer and compare scroll offsets or clicked rows. Canvas y grows upwards and the viewport runs
 * from 100 down to -100, so dragging up increases the offset.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Engine.Tests.UI;

/// <summary>A scroll view over a stacked list of rows: dragging scrolls, rows outside the viewport cannot be pressed, a view that ignores drags stays put.</summary>
public sealed class ScrollViewTests : IDisposable
{
    private readonly CanvasFixture _ui = new();

    /// <summary>A view 200 high at the canvas centre over ten rows of 40 with 6 spacing and padding: 10·40 + 9·6 + 2·6 = 466 of content.</summary>
    private (T View, List<Button> Rows) List<T>() where T : ScrollView, new()
    {
        var view = _ui.Add<T>("List", Vector2.Zero, new Vector2(300, 200));
        var content = _ui.World.CreateObject("Content");
        content.Transform.SetParent(view.Transform, worldPositionStays: false);
        content.AddComponent<VerticalLayout>();
        view.Content = content;
        var rows = Enumerable.Range(0, 10).Select(i => _ui.Add<Button>($"Row{i}", Vector2.Zero, new Vector2(280, 40), content)).ToList();
        // The rows are all created at the same position; only this pass stacks them, so rectangles
        // read earlier would be wrong.
        _ui.Canvas.UpdateLayout();
        return (view, rows);
    }

    [Fact]
    public void Rows_are_stacked_from_the_top_and_the_content_is_as_high_as_the_stack()
    {
        var (view, rows) = List<ScrollView>();

        Assert.Equal(466f, view.ContentHeight, 3);
        // Content height less viewport height: 466 - 200 = 266.
        Assert.Equal(266f, view.MaxScrollOffset, 3);
        // Viewport top, less the padding, less half a row: 74. Each further row lies 46 lower, a
        // row plus the spacing.
        Assert.Equal(100f - 6f - 20f, rows[0].RectInCanvas().Center.Y, 3);
        Assert.Equal(100f - 6f - 20f - 46f, rows[1].RectInCanvas().Center.Y, 3);
    }

    [Fact]
    public void Dragging_up_scrolls_the_content_up_and_stops_at_the_end()
    {
        var (view, _) = List<ScrollView>();

        // The drag starts on a row's button, yet its 80 units of movement scroll the view around
        // it.
        _ui.Drag(new Vector2(0, -50), new Vector2(0, 30));
        Assert.Equal(80f, view.ScrollOffset, 2);

        _ui.Drag(new Vector2(0, -90), new Vector2(0, 90));
        // One drag of 180 only brings the offset from 80 to 260; the second would reach 440 and is
        // held at 266.
        _ui.Drag(new Vector2(0, -90), new Vector2(0, 90));
        Assert.Equal(view.MaxScrollOffset, view.ScrollOffset, 2);
    }

    [Fact]
    public void A_row_scrolled_out_of_the_viewport_cannot_be_pressed_and_a_drag_is_no_click()
    {
        var (view, rows) = List<ScrollView>();
        var clicked = new List<int>();
        for (int i = 0; i < rows.Count; i++)
        {
            // A for loop has one variable for all its rounds, so without this copy each listener
            // would add the final count, 10.
            int row = i;
            rows[i].OnClick.AddListener(() => clicked.Add(row));
        }

        // The last row's centre is at 74 - 9·46 = -340, far below the viewport's lower edge at
        // -100.
        var lastRow = rows[^1].RectInCanvas().Center;
        _ui.Click(lastRow);
        Assert.Empty(clicked);

        _ui.Drag(rows[0].RectInCanvas().Center, rows[0].RectInCanvas().Center + new Vector2(0, 60));
        Assert.Empty(clicked);

        view.ScrollOffset = view.MaxScrollOffset;
        // The rows must be laid out again before the rectangle is read; the last centre is then at
        // -340 + 266 = -74, inside the viewport.
        _ui.Canvas.UpdateLayout();
        _ui.Click(rows[^1].RectInCanvas().Center);
        Assert.Equal([9], clicked);
    }

    [Fact]
    public void A_view_that_overrides_dragging_neither_scrolls_nor_passes_the_drag_on_but_still_scrolls_by_wheel()
    {
        var (view, _) = List<DragIgnoringScrollView>();

        _ui.Drag(new Vector2(0, -50), new Vector2(0, 30));
        Assert.Equal(0f, view.ScrollOffset);
        Assert.Same(view, _ui.Pointer.DragTarget ?? view);

        // The wheel acts on what the pointer rests on, here a row inside the view, so the pointer
        // is placed first.
        _ui.Point(Vector2.Zero, pressed: false);
        _ui.Pointer.Scroll(-1f);
        Assert.Equal(view.ScrollSensitivity, view.ScrollOffset, 2);
    }

    private sealed class DragIgnoringScrollView : ScrollView
    {
        /// <summary>
        /// Being empty, it takes the drag and does nothing with it, while wheel scrolling does not
        /// come through here.
        /// </summary>
        protected internal override void OnDrag(PointerEvent pointer) { }
    }

    public void Dispose() => _ui.Dispose();
}
