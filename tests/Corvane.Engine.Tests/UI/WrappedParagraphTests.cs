using System.Numerics;
using Corvane.Engine.UI;

namespace Corvane.Engine.Tests.UI;

/// <summary>
/// Wrapped paragraphs continue on lines set in by the hanging indent and may be kept on one page; paging still
/// counts lines. Headless
/// measuring: at font 10 a character is 5 units and a line 12, so a 100 × 36 box holds 20 characters a line
/// (16 behind a 20-unit indent) and 3 lines a page.
/// </summary>
public sealed class WrappedParagraphTests
{
    private static readonly Vector2 Box = new(100, 36);

    public static TheoryData<string, float, string[], bool[]> Wraps => new()
    {
        // Continuation lines have 16 characters: "delta epsilon zeta" would not fit behind the indent.
        { "alpha beta gamma delta epsilon zeta", 20f, ["alpha beta gamma", "delta epsilon", "zeta"], [false, true, true] },
        // Without an indent the same text keeps the full width on every line.
        { "alpha beta gamma delta epsilon zeta", 0f, ["alpha beta gamma", "delta epsilon zeta"], [false, true] },
        // A word wider than the box moves to a continuation line and is cut at its 16 characters.
        { "packing uuid: 6aff01d4-fc4e-49e4-9c19-3af1de5a390e", 20f, ["packing uuid:", "6aff01d4-fc4e-49", "e4-9c19-3af1de5a", "390e"],
            [false, true, true, true] },
        // Every message begins at the margin; only the lines continuing one are set in.
        { "\nshort\nalpha beta gamma delta epsilon\nnext", 20f, ["", "short", "alpha beta gamma", "delta epsilon", "next"],
            [false, false, false, true, false] },
        // An indent of more than half the box is not applied.
        { "alpha beta gamma delta epsilon zeta", 60f, ["alpha beta gamma", "delta epsilon zeta"], [false, true] },
    };

    [Theory]
    [MemberData(nameof(Wraps))]
    public void Continuation_lines_are_set_in_and_wrap_at_the_narrower_width(string text, float indent, string[] lines, bool[] continuations)
    {
        var layout = TextLayout.Create(text, 10f, Box, FixedWidthTextMeasurer.Default, new TextLayoutSettings(HangingIndent: indent));

        Assert.Equal(lines, layout.Lines);
        Assert.Equal(continuations, Enumerable.Range(0, lines.Length).Select(layout.IsContinuation));
        float applied = layout.HangingIndent;
        Assert.Equal(indent <= Box.X / 2 ? indent : 0f, applied);
        for (int i = 0; i < lines.Length; i++)
        {
            float indentOf = layout.IndentOf(i);
            Assert.Equal(continuations[i] ? applied : 0f, indentOf);
            Assert.True(indentOf + FixedWidthTextMeasurer.Default.MeasureWidth(lines[i], 10f) <= Box.X, $"'{lines[i]}' runs past the box");
        }
        Assert.Equal((lines.Length + 2) / 3, layout.PageCount);
    }

    [Fact]
    public void Unwrapped_text_has_no_continuation_lines()
    {
        var layout = TextLayout.Create("alpha beta gamma delta epsilon zeta\nnext", 10f, Box, FixedWidthTextMeasurer.Default,
            new TextLayoutSettings(Wrap: false, HangingIndent: 20f));

        Assert.Equal(["alpha beta gamma delta epsilon zeta", "next"], layout.Lines);
        Assert.False(layout.IsContinuation(0) || layout.IsContinuation(1));
    }

    [Fact]
    public void Wider_line_spacing_fits_fewer_lines_a_page_and_pages_still_follow_the_lines()
    {
        using var ui = new CanvasFixture();
        var widget = ui.Add<TextWidget>("Log", Vector2.Zero, Box);
        widget.FontSize = 10;
        widget.HangingIndent = 20;
        widget.Text = "\nalpha beta gamma delta epsilon zeta\nnext";
        Assert.Equal((3, 5, 2), (widget.Layout.LinesPerPage, widget.Layout.Lines.Count, widget.PageCount));

        widget.LineSpacing = 1.5f;
        Assert.Equal((2, 18f, 3), (widget.Layout.LinesPerPage, widget.Layout.LineHeight, widget.PageCount));

        widget.PageToDisplay = 2;
        Assert.Equal(2, widget.FirstDisplayedLine);
        Assert.Equal(["delta epsilon", "zeta"], widget.DisplayedLines.ToArray());
        Assert.True(widget.Layout.IsContinuation(widget.FirstDisplayedLine), "page 2 opens on a continuation line");
    }

    [Theory]
    // Without keeping, page 2 opens on the second line of the long message.
    [InlineData(false, "\none\nalpha beta gamma delta epsilon\nnext", new[] { "", "one", "alpha beta gamma" }, new[] { "delta epsilon", "next" })]
    // Kept, the long message opens page 2 whole, with the newest message after it on the last page.
    [InlineData(true, "\none\nalpha beta gamma delta epsilon\nnext", new[] { "", "one" }, new[] { "alpha beta gamma", "delta epsilon", "next" })]
    // A message longer than a page is split all the same.
    [InlineData(true, "\nalpha beta gamma delta epsilon zeta eta theta iota kappa", new[] { "", "alpha beta gamma", "delta epsilon" },
        new[] { "zeta eta theta", "iota kappa" })]
    public void A_paragraph_that_fits_a_page_is_kept_whole_when_asked(bool keep, string text, string[] first, string[] second)
    {
        var layout = TextLayout.Create(text, 10f, Box, FixedWidthTextMeasurer.Default,
            new TextLayoutSettings(HangingIndent: 20f, KeepParagraphsOnOnePage: keep));

        Assert.Equal(2, layout.PageCount);
        Assert.Equal(first, layout.Page(1).ToArray());
        Assert.Equal(second, layout.Page(2).ToArray());
        Assert.Equal(first.Length, layout.PageStart(2));
        Assert.Equal(second, layout.Page(9).ToArray());
    }
}
