using System.Numerics;
using Corvane.Engine.UI;

namespace Corvane.Engine.Tests.UI;

/// <summary>The dropdown: opening its list, choosing an option, closing on a press elsewhere, and when its value-changed event is raised.</summary>
public sealed class DropdownTests : IDisposable
{
    private readonly CanvasFixture _ui = new();
    private readonly Dropdown _dropdown;
    private readonly List<int> _changes = new();

    public DropdownTests()
    {
        _dropdown = _ui.Add<Dropdown>("Dropdown", new Vector2(0, 100), new Vector2(300, 40));
        _dropdown.Options.AddRange(["Direct", "Maximum intensity", "Isosurface"]);
        _dropdown.OnValueChanged.AddListener(_changes.Add);
    }

    /// <summary>
    /// Option rectangles are local to the dropdown, while the pointer helpers take canvas points,
    /// so the centre is converted.
    /// </summary>
    private Vector2 Option(int index) => _dropdown.LocalToCanvas(_dropdown.OptionRect(index).Center);

    [Fact]
    public void Clicking_opens_the_list_and_clicking_an_option_chooses_it_and_closes_the_list()
    {
        _ui.Click(new Vector2(0, 100));
        Assert.True(_dropdown.IsExpanded);

        // Hovering alone marks the option; the choice is made only by the click that follows.
        _ui.Point(Option(2), pressed: false);
        Assert.Equal(2, _dropdown.HoveredOption);
        _ui.Click(Option(2));

        Assert.False(_dropdown.IsExpanded);
        Assert.Equal(2, _dropdown.Value);
        Assert.Equal("Isosurface", _dropdown.CaptionText);
        Assert.Equal([2], _changes);
    }

    [Fact]
    public void The_open_list_lies_over_the_widgets_below_it()
    {
        // Placed exactly where option 1 will appear and added after the dropdown, so plain drawing
        // order would favour the button. The open list must still take the click.
        var below = _ui.Add<Button>("Below", Option(1), new Vector2(300, 40));
        int clicks = 0;
        below.OnClick.AddListener(() => clicks++);

        _ui.Click(new Vector2(0, 100));
        _ui.Click(Option(1));

        Assert.Equal(0, clicks);
        Assert.Equal([1], _changes);
    }

    [Fact]
    public void Near_the_canvas_bottom_the_list_opens_upward_inside_the_canvas_in_reading_order_and_its_options_can_be_chosen()
    {
        // The canvas reaches down to -300: three 40-high rows under a box at -250 would leave it.
        var low = _ui.Add<Dropdown>("Low", new Vector2(0, -250), new Vector2(300, 40));
        low.Options.AddRange(["First", "Second", "Third"]);
        var chosen = new List<int>();
        low.OnValueChanged.AddListener(chosen.Add);

        _ui.Click(new Vector2(0, -250));

        Assert.True(low.IsExpanded && low.OpensUpward);
        var rows = Enumerable.Range(0, 3).Select(i => new UiRect(low.LocalToCanvas(low.OptionRect(i).Center), low.OptionRect(i).Size)).ToList();
        Assert.All(rows, row => Assert.True(row.Min.Y >= _ui.Canvas.Rect.Min.Y && row.Max.Y <= _ui.Canvas.Rect.Max.Y, $"row {row} leaves the canvas"));
        Assert.True(rows[0].Center.Y > rows[1].Center.Y && rows[1].Center.Y > rows[2].Center.Y && rows[2].Min.Y >= low.RectInCanvas().Max.Y);
        _ui.Click(rows[2].Center);
        Assert.Equal([2], chosen);
        Assert.False(low.IsExpanded);
    }

    [Fact]
    public void Pressing_elsewhere_closes_the_list_without_a_choice()
    {
        _ui.Click(new Vector2(0, 100));
        // A point inside the 800 × 600 canvas but away from both the dropdown and its list.
        _ui.Click(new Vector2(-350, -250));

        Assert.False(_dropdown.IsExpanded);
        Assert.Empty(_changes);
    }

    [Theory]
    [InlineData(1, 1, true)]
    [InlineData(0, 0, false)]
    [InlineData(7, 2, true)]
    [InlineData(-3, 0, false)]
    public void Setting_the_value_keeps_it_among_the_options_and_reports_only_a_change(int set, int expected, bool reported)
    {
        // The value starts at 0 and is clamped to 0..2. So 7 becomes 2 and is reported, while -3
        // becomes 0, which is no change, and raises nothing.
        _dropdown.Value = set;

        Assert.Equal(expected, _dropdown.Value);
        Assert.Equal(reported ? [expected] : [], _changes);
    }

    [Fact]
    public void Setting_the_value_without_notice_raises_nothing()
    {
        _dropdown.SetValueWithoutNotify(1);
        Assert.Equal(1, _dropdown.Value);
        Assert.Empty(_changes);
    }

    public void Dispose() => _ui.Dispose();
}
