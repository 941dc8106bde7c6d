using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.App.App;

/// <summary>Labels the handles of a range slider from a table of whole numbers: "Left - One" … "Right - Five", else "Nil".</summary>
public sealed class HandleTextOverride : Behaviour
{
    public RangeSlider? _minMaxSlider;

    private readonly Dictionary<int, string> _database = new();

    protected override void OnCreate()
    {
        _database[1] = "One";
        _database[2] = "Two";
        _database[3] = "Three";
        _database[4] = "Four";
        _database[5] = "Five";
    }

    protected override void OnStart()
    {
        _minMaxSlider!.HandleLabelHook = HandleTextOverrideCallback;
        _minMaxSlider.RefreshLabels();
    }

    public string HandleTextOverrideCallback(SliderHandle handle, float value)
    {
        // MathF.Round takes halves to the even neighbour.
        int number = (int)MathF.Round(value);
        if (!_database.TryGetValue(number, out var text)) return "Nil";
        return handle switch
        {
            SliderHandle.Maximum => "Right - " + text,
            SliderHandle.Minimum => "Left - " + text,
            _ => "Nil",
        };
    }
}
