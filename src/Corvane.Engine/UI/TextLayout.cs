using System.Numerics;

namespace Corvane.Engine.UI;

/// <summary>
/// Text broken into lines that fit a box's width (at spaces where it can, inside a word where it must), and
/// those lines grouped into pages of as many lines as fit the box's height. There is always at least one page.
/// A paragraph broken over several lines may have its continuation lines set in by a hanging indent, so that
/// where one paragraph ends and the next begins stays visible.
/// </summary>
public sealed class TextLayout
{
    private readonly string[] _lines;
    private readonly bool[] _continuations;

    private TextLayout(string[] lines, bool[] continuations, int linesPerPage, float lineHeight, float hangingIndent)
    {
        _lines = lines;
        _continuations = continuations;
        LinesPerPage = linesPerPage;
        LineHeight = lineHeight;
        HangingIndent = hangingIndent;
        PageCount = Math.Max(1, (lines.Length + linesPerPage - 1) / linesPerPage);
    }

    public IReadOnlyList<string> Lines => _lines;
    public int LinesPerPage { get; }
    public float LineHeight { get; }

    /// <summary>How far continuation lines are set in from the box's left edge; 0 when the text has no hanging indent.</summary>
    public float HangingIndent { get; }

    public int PageCount { get; }

    /// <summary>The lines of page <paramref name="page"/> (from 1), clamped to the pages there are.</summary>
    public ReadOnlySpan<string> Page(int page)
    {
        int start = PageStart(page);
        int count = Math.Clamp(_lines.Length - start, 0, LinesPerPage);
        return _lines.AsSpan(start, count);
    }

    /// <summary>The index in <see cref="Lines"/> of the first line of page <paramref name="page"/> (from 1, clamped like <see cref="Page"/>).</summary>
    public int PageStart(int page) => (Math.Clamp(page, 1, PageCount) - 1) * LinesPerPage;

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
        return new TextLayout(wrapper.Lines.ToArray(), wrapper.Continuations.ToArray(), linesPerPage, lineHeight, indent);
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
