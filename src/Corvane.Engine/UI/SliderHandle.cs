namespace Corvane.Engine.UI;

/// <summary>Which handle of a range slider is meant.</summary>
public enum SliderHandle
{
    Both = 0,
    Minimum = 1,
    Maximum = 2,
}
