namespace Corvane.Engine.UI;

/// <summary>
/// Every character is <see cref="CharacterWidth"/> × font size wide and a line is <see cref="LineSpacing"/> ×
/// font size high: deterministic layout for headless worlds and tests.
/// </summary>
public sealed class FixedWidthTextMeasurer : ITextMeasurer
{
    public static readonly FixedWidthTextMeasurer Default = new();

    public float CharacterWidth { get; init; } = 0.5f;
    public float LineSpacing { get; init; } = 1.2f;

    public float MeasureWidth(string text, float fontSize) => text.Length * CharacterWidth * fontSize;

    public float LineHeight(float fontSize) => LineSpacing * fontSize;
}
