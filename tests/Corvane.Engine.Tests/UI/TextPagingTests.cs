/*
 * Tests how a text widget breaks its text into lines, groups the lines into pages and picks the
 * page to show. The helper Text builds each widget with the same box and font, so the expected
 * counts follow from 20 characters a line and 3 lines a page. Later tests change the text, the
 * page, the box or the world's text measurer and read the layout again, which must follow the
 * change without a separate call.
 */
using System.Numerics;
using Corvane.Engine.UI;

namespace Corvane.Engine.Tests.UI;

/// <summary>Text widgets page their text by the box and the font: headless, every character is half the font size wide and a line 1.2 times high.</summary>
public sealed class TextPagingTests : IDisposable
{
    private readonly CanvasFixture _ui = new();

    // Font 10: 5 units a character, 12 a line. A 100 × 36 box holds 20 characters a line and 3 lines a page.
    [Theory]
    [InlineData("", 1, 1)]
    [InlineData("\nfirst message", 2, 1)]
    [InlineData("one\ntwo\nthree", 3, 1)]
    [InlineData("one\ntwo\nthree\nfour", 4, 2)]
    [InlineData("1\n2\n3\n4\n5\n6\n7", 7, 3)]
    [InlineData("aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa", 3, 1)]
    [InlineData("alpha beta gamma delta epsilon zeta eta theta", 3, 1)]
    [InlineData("alpha beta gamma delta epsilon zeta eta theta iota kappa", 3, 1)]
    [InlineData("alpha beta gamma delta epsilon zeta eta theta iota kappa lambda mu", 4, 2)]
    public void Page_count_follows_from_the_box_and_the_font(string text, int lines, int pages)
    {
        // Empty text still counts as one line on one page. Lines break at spaces, and a line of
        // exactly 20 characters such as "eta theta iota kappa" still fits; a word wider than the
        // box is cut. Pages are lines divided by 3, rounded up, so 7 lines take 3 pages.
        var widget = Text(text);

        Assert.Equal(lines, widget.Layout.Lines.Count);
        Assert.Equal(pages, widget.PageCount);
        Assert.All(widget.Layout.Lines, line => Assert.True(line.Length <= 20, $"'{line}' is wider than the box"));
    }

    [Fact]
    public void Showing_the_last_page_after_appending_shows_the_newest_line()
    {
        var widget = Text("");
        for (int i = 1; i <= 7; i++)
        {
            widget.Text += $"\nmessage {i}";
            // Read after each append, since the new line may have opened another page. The text
            // ends with 8 lines, the first one empty, so page 3 holds only the last two.
            widget.PageToDisplay = widget.PageCount;
        }

        Assert.Equal(3, widget.PageCount);
        Assert.Equal(3, widget.DisplayedPage);
        Assert.Equal(["message 6", "message 7"], widget.DisplayedLines.ToArray());
    }

    [Fact]
    public void A_page_past_the_end_shows_the_last_page_and_the_first_page_is_page_one()
    {
        var widget = Text("1\n2\n3\n4\n5\n6\n7");

        // A number too high shows the last page, which holds the seventh line alone. A number
        // below 1 is raised in the property itself, as the check after setting 0 shows.
        widget.PageToDisplay = 9;
        Assert.Equal(3, widget.DisplayedPage);
        Assert.Equal(["7"], widget.DisplayedLines.ToArray());

        widget.PageToDisplay = 0;
        Assert.Equal(1, widget.PageToDisplay);
        Assert.Equal(["1", "2", "3"], widget.DisplayedLines.ToArray());
    }

    [Fact]
    public void The_world_s_text_measurer_decides_the_layout()
    {
        var widget = Text("abcdefghijklmno pqrstuvwxyz");
        Assert.Equal(2, widget.Layout.Lines.Count);

        // Characters are now 10 units wide, so a line holds 10. The words of 15 and 11 letters are
        // each cut in two, which makes 4 lines and 2 pages, although the layout had already been
        // read with the old widths.
        _ui.World.Services.Register<ITextMeasurer>(new FixedWidthTextMeasurer { CharacterWidth = 1f, LineSpacing = 1.2f });

        Assert.Equal(4, widget.Layout.Lines.Count);
        Assert.Equal(2, widget.PageCount);
    }

    [Fact]
    public void Growing_the_box_takes_more_lines_a_page()
    {
        var widget = Text("1\n2\n3\n4\n5\n6\n7");
        // 84 units hold 7 lines of 12, just enough for the whole text.
        widget.Size = new Vector2(100, 84);

        Assert.Equal(1, widget.PageCount);
    }

    private TextWidget Text(string text)
    {
        // The expected numbers in this class rest on this box and the font size of 10.
        var widget = _ui.Add<TextWidget>("Text", Vector2.Zero, new Vector2(100, 36));
        widget.FontSize = 10;
        widget.Text = text;
        return widget;
    }

    public void Dispose() => _ui.Dispose();
}
