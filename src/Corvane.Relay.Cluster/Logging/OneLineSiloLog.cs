using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Corvane.Relay.Cluster.Logging;

/// <summary>
/// The silo's own log as an operator reads it: one line per message with the cause's message in place of its
/// stack trace, and at most one line per message kind and interval, with a count of those left out. A node
/// that lost a peer otherwise repeats the same connection failure, stack and all, several times a second.
/// </summary>
internal sealed class OneLineSiloLog(TextWriter output, TimeSpan interval, TimeProvider clock) : ILoggerProvider
{
    private readonly ConcurrentDictionary<(string Category, int EventId), Window> _windows = new();
    private readonly Lock _write = new();

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose()
    {
    }

    private void Write(string category, LogLevel level, EventId eventId, string message, Exception? error)
    {
        var now = clock.GetUtcNow();
        var window = _windows.GetOrAdd((category, eventId.Id), _ => new Window());
        int leftOut;
        lock (window)
        {
            if (now - window.Opened < interval)
            {
                window.LeftOut++;
                return;
            }

            leftOut = window.LeftOut;
            window.Opened = now;
            window.LeftOut = 0;
        }

        var cause = error is null ? "" : $" ({error.GetBaseException().Message})";
        var repeats = leftOut > 0 ? $" [{leftOut} more like it in the last {interval.TotalSeconds:0} s]" : "";
        var line = $"{Level(level)}: {Shorten(category)}: {OneLine(message)}{OneLine(cause)}{repeats}";
        lock (_write) output.WriteLine(line);
    }

    private static string Level(LogLevel level) => level switch
    {
        LogLevel.Critical => "crit",
        LogLevel.Error => "fail",
        LogLevel.Warning => "warn",
        _ => "info",
    };

    // "Orleans.Runtime.MembershipService.MembershipAgent" reads as "Orleans MembershipAgent".
    private static string Shorten(string category) =>
        category.StartsWith("Orleans.", StringComparison.Ordinal) ? "Orleans " + category[(category.LastIndexOf('.') + 1)..] : category;

    private static string OneLine(string text) => text.ReplaceLineEndings(" ");

    private sealed class Window
    {
        public DateTimeOffset Opened = DateTimeOffset.MinValue;
        public int LeftOut;
    }

    private sealed class Logger(OneLineSiloLog log, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (IsEnabled(logLevel)) log.Write(category, logLevel, eventId, formatter(state, exception), exception);
        }
    }
}
