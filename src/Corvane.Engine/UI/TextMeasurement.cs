namespace Corvane.Engine.UI;

/// <summary>Finds the text measurer of a world: the host's when it registered one, the fixed-width one otherwise.</summary>
public static class TextMeasurement
{
    public static ITextMeasurer For(World world) =>
        world.Services.TryGet<ITextMeasurer>(out var measurer) ? measurer : FixedWidthTextMeasurer.Default;
}
