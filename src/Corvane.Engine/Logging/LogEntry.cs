namespace Corvane.Engine;

/// <summary>One line of a world's system log.</summary>
public sealed record LogEntry(DateTime Timestamp, string World, LogLevel Level, int Frame, string Message)
{
    /// <summary>The line as written to the console and the log file.</summary>
    public string Line => $"{Timestamp:yyyy-MM-dd HH:mm:ss.fff} [{World}] {LevelName} {Message}";

    private string LevelName => Level switch
    {
        LogLevel.Info => "INFO ",
        LogLevel.Warning => "WARN ",
        _ => "ERROR",
    };

    public override string ToString() => Line;
}
