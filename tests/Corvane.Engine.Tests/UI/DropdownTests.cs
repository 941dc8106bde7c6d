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

    private Vector2 Option(int index) => _dropdown.LocalToCanvas(_dropdown.OptionRect(index).Center);

    [Fact]
    public void Clicking_opens_the_list_and_clicking_an_option_chooses_it_and_closes_the_list()
    {
        _ui.Click(new Vector2(0, 100));
        Assert.True(_dropdown.IsExpanded);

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
        var below = _ui.Add<Button>("Below", Option(1), new Vector2(300, 40));
        int clicks = 0;
        below.OnClick.AddListener(() => clicks++);

        _ui.Click(new Vector2(0, 100));
        _ui.Click(Option(1));

        Assert.Equal(0, clicks);
        Assert.Equal([1], _changes);
    }

    [Theory]
    [InlineData(100f, false)]
    [InlineData(-230f, true)]
    public void The_open_list_stays_inside_its_canvas_opening_upwards_near_its_bottom(float y, bool upward)
    {
        // The canvas is 600 high (-300 to 300); three 40-high rows below a box at -230 would reach -370.
        var dropdown = _ui.Add<Dropdown>("Low", new Vector2(0, y), new Vector2(300, 40));
        dropdown.Options.AddRange(["Direct", "Maximum intensity", "Isosurface"]);
        _ui.Click(new Vector2(0, y));

        Assert.Equal(upward, dropdown.OpensUpward);
        for (int i = 0; i < dropdown.Options.Count; i++)
        {
            var row = dropdown.LocalToCanvas(dropdown.OptionRect(i).Center);
            Assert.True(row.Y - 20 >= -300 && row.Y + 20 <= 300, $"option {i} at {row.Y} leaves the canvas");
        }
        _ui.Click(dropdown.LocalToCanvas(dropdown.OptionRect(2).Center));
        Assert.Equal(2, dropdown.Value);
    }

    [Fact]
    public void Pressing_elsewhere_closes_the_list_without_a_choice()
    {
        _ui.Click(new Vector2(0, 100));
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
