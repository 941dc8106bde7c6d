/*
 * Exercises a slider with two handles by dragging on the canvas and by setting its values in code.
 * The constructor prepares limits 0 to 10 and values 2 and 7, which each test starts from, and
 * records each reported pair. Drag positions are given as slider values and turned into canvas x
 * by the helper X, so the tests read in values rather than units.
 */
using System.Numerics;
using Corvane.Engine.UI;

namespace Corvane.Engine.Tests.UI;

/// <summary>The two-handle slider: dragging either handle or the range between them, the value-changed event and the handle-label hook.</summary>
public sealed class RangeSliderTests : IDisposable
{
    private readonly CanvasFixture _ui = new();
    private readonly RangeSlider _slider;
    private readonly List<(float Min, float Max)> _changes = new();

    public RangeSliderTests()
    {
        // 420 wide and 20 high: the track runs from x = -200 to 200 for values 0 to 10, 40 units a step.
        _slider = _ui.Add<RangeSlider>("Slider", Vector2.Zero, new Vector2(420, 20));
        _slider.SetLimits(0, 10);
        // Set without notice and before the listener is attached, so the list of changes starts
        // empty.
        _slider.SetValuesWithoutNotify(2, 7);
        _slider.OnValueChanged.AddListener((min, max) => _changes.Add((min, max)));
    }

    /// <summary>
    /// The slider sits unrotated at the canvas centre, so its local x is also the canvas x: value 2
    /// gives -200 + 2·40 = -120.
    /// </summary>
    private float X(float value) => _slider.ValueToLocalX(value);

    [Fact]
    public void Dragging_the_minimum_handle_moves_only_the_minimum_and_reports_both_values()
    {
        _ui.Drag(new Vector2(X(2), 0), new Vector2(X(4), 0));

        Assert.Equal(4f, _slider.MinValue, 3);
        Assert.Equal(7f, _slider.MaxValue, 3);
        // A drag moves in several steps and can report values on the way, so only the last pair is
        // compared.
        Assert.Equal((4f, 7f), _changes[^1]);
    }

    [Fact]
    public void A_handle_cannot_pass_the_other_one_nor_the_limits()
    {
        // The maximum is pulled towards 1 but stops at the minimum, 2, which is not pushed along.
        _ui.Drag(new Vector2(X(7), 0), new Vector2(X(1), 0));
        Assert.Equal((2f, 2f), (_slider.MinValue, _slider.MaxValue));

        _slider.SetValues(-5, 25);
        Assert.Equal((0f, 10f), (_slider.MinValue, _slider.MaxValue));
    }

    [Fact]
    public void Dragging_the_bar_between_the_handles_moves_the_whole_range_up_to_a_limit()
    {
        // 4.5 lies between the handles at 2 and 7, so the drag takes the bar, and both ends move
        // by 2.
        _ui.Drag(new Vector2(X(4.5f), 0), new Vector2(X(6.5f), 0));
        Assert.Equal(4f, _slider.MinValue, 3);
        Assert.Equal(9f, _slider.MaxValue, 3);

        // A move by 3 would give 7 to 12. The maximum stops at 10, so the range moves by 1 only
        // and keeps its width of 5.
        _ui.Drag(new Vector2(X(6.5f), 0), new Vector2(X(9.5f), 0));
        Assert.Equal(5f, _slider.MinValue, 3);
        Assert.Equal(10f, _slider.MaxValue, 3);
    }

    [Fact]
    public void Whole_numbers_round_the_values_and_no_change_raises_no_event()
    {
        _slider.WholeNumbers = true;
        // 2.4 rounds to 2 and 6.6 to 7, the values already held, so the comparison for a change
        // must come after the rounding.
        _slider.SetValues(2.4f, 6.6f);
        Assert.Equal((2f, 7f), (_slider.MinValue, _slider.MaxValue));
        Assert.Empty(_changes);
    }

    [Fact]
    public void The_label_hook_names_each_handle_and_refreshing_asks_it_again()
    {
        Assert.Equal("2", _slider.MinHandleLabel);
        Assert.Equal("7", _slider.MaxHandleLabel);
        var asked = new List<(SliderHandle, float)>();
        _slider.HandleLabelHook = (handle, value) =>
        {
            asked.Add((handle, value));
            return $"{handle} {value}";
        };

        _slider.RefreshLabels();

        // Exactly two questions, the minimum first: assigning the hook did not ask it, refreshing
        // did.
        Assert.Equal([(SliderHandle.Minimum, 2f), (SliderHandle.Maximum, 7f)], asked);
        Assert.Equal("Minimum 2", _slider.MinHandleLabel);
        Assert.Equal("Maximum 7", _slider.MaxHandleLabel);
        // A changed value reaches the label through the hook without a call to RefreshLabels.
        _slider.SetValues(3, 7);
        Assert.Equal("Minimum 3", _slider.MinHandleLabel);
    }

    [Fact]
    public void A_slider_that_is_not_interactable_keeps_its_values()
    {
        _slider.Interactable = false;
        _ui.Drag(new Vector2(X(2), 0), new Vector2(X(5), 0));
        Assert.Equal((2f, 7f), (_slider.MinValue, _slider.MaxValue));
    }

    public void Dispose() => _ui.Dispose();
}
