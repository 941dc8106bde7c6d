using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.App.App;

/// <summary>Labels a range slider's handles from a table of whole numbers: "Left - Two" on the minimum handle, "Right - Four" on the maximum.</summary>
public sealed class HandleTextOverride : Behaviour
{
    private readonly Dictionary<int, string> _database = new()
    {
        [1] = "One",
        [2] = "Two",
        [3] = "Three",
        [4] = "Four",
        [5] = "Five",
    };

    /// <summary>The slider whose handle labels this supplies; set with the scene.</summary>
    public RangeSlider? MinMaxSlider { get; set; }

    protected override void OnStart()
    {
        if (MinMaxSlider is not { } slider) return;
        slider.HandleLabelHook = HandleTextOverrideCallback;
        slider.RefreshLabels();
    }

    /// <summary>The label of a handle at a value: the nearest whole number (halves to even) looked up in the table, else "Nil".</summary>
    public string HandleTextOverrideCallback(SliderHandle handle, float value)
    {
        double rounded = Math.Round(value, MidpointRounding.ToEven);
        if (rounded >= int.MinValue && rounded <= int.MaxValue && _database.TryGetValue((int)rounded, out var text))
        {
            if (handle == SliderHandle.Maximum) return "Right - " + text;
            if (handle == SliderHandle.Minimum) return "Left - " + text;
        }
        return "Nil";
    }
}
