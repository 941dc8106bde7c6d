namespace Corvane.Engine.UI;

/// <summary>
/// Measures text in a font, for layout and page counts. The host registers its own in the world's services
/// (the window measures with the font it draws with); without one, text is measured by <see cref="FixedWidthTextMeasurer"/>.
/// Sizes are in canvas units.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>Width of <paramref name="text"/> laid out on one line at <paramref name="fontSize"/>.</summary>
    float MeasureWidth(string text, float fontSize);

    /// <summary>Distance from one line's top to the next line's top at <paramref name="fontSize"/>.</summary>
    float LineHeight(float fontSize);
}
