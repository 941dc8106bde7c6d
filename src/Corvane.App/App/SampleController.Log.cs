using System.Globalization;
using Corvane.Engine;

namespace Corvane.App.App;

public sealed partial class SampleController
{
    /// <summary>The on-screen log keeps at least this many of its newest lines.</summary>
    public const int LogLinesKept = 4000;

    /// <summary>Lines appended beyond <see cref="LogLinesKept"/> before the oldest are dropped, so trimming is rare.</summary>
    public const int LogTrimSlack = 500;

    private int _logLinesSinceTrim;

    /// <summary>
    /// Appends a line break and <paramref name="message"/> to the on-screen log, shows its last page, writes
    /// "Corvane: " and the message to the system log and updates the page indicator.
    /// </summary>
    public void Log(string message, bool error = false)
    {
        AppendToLogText(message);
        if (logText is not null) logText.PageToDisplay = logText.PageCount;
        World.Log.Write(error ? LogLevel.Error : LogLevel.Info, "Corvane: " + message);
        ShowLogPage();
    }

    public void LogError(string message) => Log(message, true);

    private void AppendToLogText(string message)
    {
        if (logText is null) return;
        var text = logText.Text + "\n" + message;
        if (++_logLinesSinceTrim >= LogTrimSlack)
        {
            text = OnScreenLogText.KeepNewestLines(text, LogLinesKept);
            _logLinesSinceTrim = 0;
        }
        logText.Text = text;
    }

    private void ShowLogPage()
    {
        if (logText is null || pageText is null) return;
        pageText.Text = string.Create(CultureInfo.InvariantCulture, $"{logText.PageToDisplay}/{logText.PageCount}");
    }
}
