namespace Corvane.Engine.UI;

/// <summary>
/// How a text widget lays out its text: whether lines break at the box's width, how far the continuation lines
/// of a wrapped paragraph are set in (in the widget's units), and the line height as a multiple of the font's.
/// </summary>
public readonly record struct TextLayoutSettings(bool Wrap = true, float HangingIndent = 0f, float LineSpacing = 1f);
