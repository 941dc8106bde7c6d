namespace Corvane.Engine.UI;

/// <summary>
/// Text broken into lines that fit a box's width (at spaces where it can, inside a word where it must), and
/// those lines grouped into pages of as many lines as fit the box's height. There is always at least one page.
/// </summary>
public sealed class TextLayout
{
    private readonly string[] _lines;

    private TextLayout(string[] lines, int linesPerPage, float lineHeight)
    {
        _lines = lines;
        LinesPerPage = linesPerPage;
        LineHeight = lineHeight;
        PageCount = Math.Max(1, (lines.Length + linesPerPage - 1) / linesPerPage);
    }

    public IReadOnlyList<string> Lines => _lines;
    public int LinesPerPage { get; }
    public float LineHeight { get; }
    public int PageCount { get; }

    /// <summary>The lines of page <paramref name="page"/> (from 1), clamped to the pages there are.</summary>
    public ReadOnlySpan<string> Page(int page)
    {
        int index = Math.Clamp(page, 1, PageCount) - 1;
        int start = index * LinesPerPage;
        int count = Math.Clamp(_lines.Length - start, 0, LinesPerPage);
        return _lines.AsSpan(start, count);
    }

    public static TextLayout Create(string text, float fontSize, float width, float height, ITextMeasurer measurer, bool wrap = true)
    {
        float lineHeight = measurer.LineHeight(fontSize);
        int linesPerPage = lineHeight > 0 ? Math.Max(1, (int)MathF.Floor(height / lineHeight + 1e-4f)) : 1;
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (wrap) Wrap(paragraph, fontSize, width, measurer, lines);
            else lines.Add(paragraph);
        }
        return new TextLayout(lines.ToArray(), linesPerPage, lineHeight);
    }

    private static void Wrap(string paragraph, float fontSize, float width, ITextMeasurer measurer, List<string> lines)
    {
        bool Fits(string candidate) => measurer.MeasureWidth(candidate, fontSize) <= width + 1e-3f;

        if (paragraph.Length == 0 || Fits(paragraph))
        {
            lines.Add(paragraph);
            return;
        }
        var line = "";
        foreach (var word in paragraph.Split(' '))
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            if (Fits(candidate))
            {
                line = candidate;
                continue;
            }
            if (line.Length > 0) lines.Add(line);
            line = word;
            while (line.Length > 1 && !Fits(line))
            {
                int take = LongestFittingPrefix(line, fontSize, width, measurer);
                lines.Add(line[..take]);
                line = line[take..];
            }
        }
        lines.Add(line);
    }

    private static int LongestFittingPrefix(string word, float fontSize, float width, ITextMeasurer measurer)
    {
        int take = 1;
        while (take < word.Length && measurer.MeasureWidth(word[..(take + 1)], fontSize) <= width + 1e-3f) take++;
        return take;
    }
}
