namespace Corvane.Engine.UI;

/// <summary>
/// How a text widget lays out its text: whether lines break at the box's width, how far the continuation lines
/// of a wrapped paragraph are set in (in the widget's units), the line height as a multiple of the font's, and whether a
/// paragraph that fits a page is kept whole on one.
/// </summary>
public readonly record struct TextLayoutSettings(bool Wrap = true, float HangingIndent = 0f, float LineSpacing = 1f, bool KeepParagraphsOnOnePage = false);
