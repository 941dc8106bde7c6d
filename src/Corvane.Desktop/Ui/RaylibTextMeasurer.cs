using Corvane.Engine.UI;

namespace Corvane.Desktop.Ui;

/// <summary>Measures widget text with the font the window draws it with, so page counts match what is shown.</summary>
internal sealed class RaylibTextMeasurer(UiFont font) : ITextMeasurer
{
    public float MeasureWidth(string text, float fontSize) => font.MeasureWidth(text, fontSize);

    public float LineHeight(float fontSize) => fontSize * font.LineSpacing;
}
