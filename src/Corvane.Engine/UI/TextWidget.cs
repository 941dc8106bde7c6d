namespace Corvane.Engine.UI;

/// <summary>
/// Text in a box, wrapped to the box's width and shown one page at a time: a page holds as many lines as fit
/// the box's height. Line widths and heights come from the world's text measurer, so the page count follows
/// from the box and the font (and the line spacing asked for).
/// </summary>
public sealed class TextWidget : Widget
{
    private string _text = "";
    private int _pageToDisplay = 1;
    private TextLayout? _layout;
    private (string Text, float FontSize, System.Numerics.Vector2 Size, TextLayoutSettings Settings, ITextMeasurer Measurer) _layoutKey;

    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    /// <summary>Font size in the widget's units: the height of a line is about this much.</summary>
    public float FontSize { get; set; } = 24f;

    public Color Color { get; set; } = Color.White;

    public HorizontalAlignment HorizontalAlignment { get; set; } = HorizontalAlignment.Left;

    public VerticalAlignment VerticalAlignment { get; set; } = VerticalAlignment.Top;

    /// <summary>Break lines at the box's width; without wrapping only line breaks start new lines.</summary>
    public bool WordWrap { get; set; } = true;

    /// <summary>How far, in the widget's units, the lines continuing a wrapped paragraph are set in; 0 sets none.</summary>
    public float HangingIndent { get; set; }

    /// <summary>The line height as a multiple of the font's own: above 1 spaces lines further apart (and fits fewer to a page).</summary>
    public float LineSpacing { get; set; } = 1f;

    /// <summary>A wrapped paragraph that fits a page but not the rest of the current one opens the next page instead of being split.</summary>
    public bool KeepParagraphsOnOnePage { get; set; }

    /// <summary>The page shown, from 1. Values past the last page show the last page.</summary>
    public int PageToDisplay
    {
        get => _pageToDisplay;
        set => _pageToDisplay = Math.Max(1, value);
    }

    /// <summary>Pages the current text needs in this box; at least 1.</summary>
    public int PageCount => Layout.PageCount;

    /// <summary>The page actually shown: <see cref="PageToDisplay"/> limited to <see cref="PageCount"/>.</summary>
    public int DisplayedPage => Math.Min(_pageToDisplay, PageCount);

    /// <summary>The lines of the page shown.</summary>
    public ReadOnlySpan<string> DisplayedLines => Layout.Page(DisplayedPage);

    /// <summary>The index in <see cref="TextLayout.Lines"/> of the first line shown.</summary>
    public int FirstDisplayedLine => Layout.PageStart(DisplayedPage);

    /// <summary>The text laid out for the current box, font size and measurer; laid out again whenever one of them changes.</summary>
    public TextLayout Layout
    {
        get
        {
            var key = (Text: _text, FontSize, Size, Settings: new TextLayoutSettings(WordWrap, HangingIndent, LineSpacing, KeepParagraphsOnOnePage),
                Measurer: TextMeasurement.For(World));
            if (_layout is null || key != _layoutKey)
            {
                _layout = TextLayout.Create(_text, FontSize, Size, key.Measurer, key.Settings);
                _layoutKey = key;
            }
            return _layout;
        }
    }
}
