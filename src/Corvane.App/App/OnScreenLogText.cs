namespace Corvane.App.App;

/// <summary>Keeps the on-screen log's text to its newest lines, so a log written every frame stays bounded.</summary>
public static class OnScreenLogText
{
    /// <summary>
    /// The text from its <paramref name="lines"/>-th last line break on (that line break included), or the whole
    /// text when it holds no more line breaks than that. Every appended message starts with a line break, so the
    /// result is the newest messages in the form they were appended.
    /// </summary>
    public static string KeepNewestLines(string text, int lines)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(lines);
        int breaks = 0;
        for (int i = text.Length - 1; i >= 0; i--)
        {
            if (text[i] != '\n') continue;
            if (++breaks == lines) return i == 0 ? text : text[i..];
        }
        return text;
    }
}
