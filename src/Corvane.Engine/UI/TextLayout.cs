using System.Numerics;

namespace Corvane.Engine.UI;

/// <summary>
/// Text broken into lines that fit a box's width (at spaces where it can, inside a word where it must), and
/// those lines grouped into pages of as many lines as fit the box's height. There is always at least one page.
/// A paragraph broken over several lines may have its continuation lines set in by a hanging indent, so that
/// where one paragraph ends and the next begins stays visible, and may be kept on one page: a paragraph that fits a
/// page but not the rest of the current one then opens the next page.
/// </summary>
public sealed class TextLayout
{
    private readonly string[] _lines;
    private readonly bool[] _continuations;
    private readonly int[] _pageStarts;

    private TextLayout(string[] lines, bool[] continuations, int linesPerPage, float lineHeight, float hangingIndent, bool keepParagraphs)
    {
        _lines = lines;
        _continuations = continuations;
        LinesPerPage = linesPerPage;
        LineHeight = lineHeight;
        HangingIndent = hangingIndent;
        _pageStarts = PageStarts(keepParagraphs);
    }

    public IReadOnlyList<string> Lines => _lines;
    public int LinesPerPage { get; }
    public float LineHeight { get; }

    /// <summary>How far continuation lines are set in from the box's left edge; 0 when the text has no hanging indent.</summary>
    public float HangingIndent { get; }

    /// <summary>Pages the text takes; at least 1.</summary>
    public int PageCount => _pageStarts.Length;

    /// <summary>The lines of page <paramref name="page"/> (from 1), clamped to the pages there are.</summary>
    public ReadOnlySpan<string> Page(int page)
    {
        int index = Math.Clamp(page, 1, PageCount) - 1;
        int end = index + 1 < _pageStarts.Length ? _pageStarts[index + 1] : _lines.Length;
        return _lines.AsSpan(_pageStarts[index], end - _pageStarts[index]);
    }

    /// <summary>The index in <see cref="Lines"/> of the first line of page <paramref name="page"/> (from 1, clamped like <see cref="Page"/>).</summary>
    public int PageStart(int page) => _pageStarts[Math.Clamp(page, 1, PageCount) - 1];

    /// <summary>Whether line <paramref name="line"/> continues the paragraph of the line before it (the paragraph was wrapped there).</summary>
    public bool IsContinuation(int line) => _continuations[line];

    /// <summary>How far line <paramref name="line"/> is set in from the box's left edge.</summary>
    public float IndentOf(int line) => _continuations[line] ? HangingIndent : 0f;

    public static TextLayout Create(string text, float fontSize, Vector2 box, ITextMeasurer measurer, TextLayoutSettings settings)
    {
        float lineHeight = measurer.LineHeight(fontSize) * settings.LineSpacing;
        int linesPerPage = lineHeight > 0 ? Math.Max(1, (int)MathF.Floor(box.Y / lineHeight + 1e-4f)) : 1;
        // An indent that would leave less than half the box for continuation lines is not applied.
        float indent = settings.HangingIndent > 0f && settings.HangingIndent <= box.X / 2f ? settings.HangingIndent : 0f;
        var wrapper = new LineWrapper(fontSize, box.X, box.X - indent, measurer);
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (settings.Wrap) wrapper.Wrap(paragraph);
            else wrapper.Add(paragraph, continuation: false);
        }
        return new TextLayout(wrapper.Lines.ToArray(), wrapper.Continuations.ToArray(), linesPerPage, lineHeight, indent,
            settings.KeepParagraphsOnOnePage);
    }

    /// <summary>Where each page begins: every <see cref="LinesPerPage"/> lines, or earlier where a paragraph is kept whole.</summary>
    private int[] PageStarts(bool keepParagraphs)
    {
        var starts = new List<int> { 0 };
        int used = 0;
        for (int line = 0; line < _lines.Length; line++)
        {
            bool full = used == LinesPerPage;
            bool moveParagraph = keepParagraphs && used > 0 && !_continuations[line] && ParagraphFitsOnlyNextPage(line, used);
            if (full || moveParagraph)
            {
                starts.Add(line);
                used = 0;
            }
            used++;
        }
        return starts.ToArray();
    }

    private bool ParagraphFitsOnlyNextPage(int first, int used)
    {
        int length = 1;
        while (first + length < _lines.Length && _continuations[first + length]) length++;
        return length <= LinesPerPage && used + length > LinesPerPage;
    }

    /// <summary>Breaks paragraphs into lines: the first line of each may use the full width, the lines continuing it the narrower one.</summary>
    private sealed class LineWrapper(float fontSize, float firstWidth, float continuationWidth, ITextMeasurer measurer)
    {
        public List<string> Lines { get; } = new();
        public List<bool> Continuations { get; } = new();

        public void Add(string line, bool continuation)
        {
            Lines.Add(line);
            Continuations.Add(continuation);
        }

        public void Wrap(string paragraph)
        {
            if (paragraph.Length == 0 || Fits(paragraph, firstWidth))
            {
                Add(paragraph, continuation: false);
                return;
            }
            var line = "";
            bool continuation = false;
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (Fits(candidate, Width(continuation)))
                {
                    line = candidate;
                    continue;
                }
                if (line.Length > 0)
                {
                    Add(line, continuation);
                    continuation = true;
                }
                line = word;
                while (line.Length > 1 && !Fits(line, Width(continuation)))
                {
                    int take = LongestFittingPrefix(line, Width(continuation));
                    Add(line[..take], continuation);
                    continuation = true;
                    line = line[take..];
                }
            }
            Add(line, continuation);
        }

        private float Width(bool continuation) => continuation ? continuationWidth : firstWidth;

        private bool Fits(string candidate, float width) => measurer.MeasureWidth(candidate, fontSize) <= width + 1e-3f;

        private int LongestFittingPrefix(string word, float width)
        {
            int take = 1;
            while (take < word.Length && Fits(word[..(take + 1)], width)) take++;
            return take;
        }
    }
}
