/*
 * Checks that KeepNewestLines cuts just before the nth line break from the end, so "start\na\nb"
 * with 1 gives "\nb"; text with fewer breaks stays whole.
 */
using Corvane.App.App;

namespace Corvane.App.Tests;

public class SampleControllerLogTextTests
{
    [Theory]
    [InlineData("\na\nb\nc", 2, "\nb\nc")]
    [InlineData("\na\nb\nc", 3, "\na\nb\nc")]
    [InlineData("\na\nb\nc", 10, "\na\nb\nc")]
    [InlineData("start\na\nb", 2, "\na\nb")]
    [InlineData("start\na\nb", 3, "start\na\nb")]
    [InlineData("start\na\nb", 1, "\nb")]
    [InlineData("", 1, "")]
    public void Keeps_the_newest_lines_with_their_line_breaks(string text, int lines, string expected) =>
        Assert.Equal(expected, OnScreenLogText.KeepNewestLines(text, lines));
}
