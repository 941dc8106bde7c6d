using System.Diagnostics;
using LiteNetLib;

namespace Corvane.Relay.Transport;

/// <summary>
/// Where LiteNetLib's own messages go: to the logs of the relay servers running in this process, a few lines
/// per interval and then a count of what was left out (a flood of bad datagrams makes a line each), or to
/// <see cref="Trace"/> while no server runs. The library writes to standard output unless told otherwise, its
/// own failures (a port already bound) with a stack trace, which the relay reports itself in one line.
/// </summary>
internal static class LiteNetLog
{
    private static readonly Lock Gate = new();
    private static readonly List<Target> Targets = [];
    private static readonly Router Instance = new();

    /// <summary>Takes LiteNetLib's messages away from standard output; called before any manager is made.</summary>
    public static void Install() => NetDebug.Logger = Instance;

    /// <summary>
    /// Sends LiteNetLib's messages to <paramref name="log"/> until the returned handle is disposed; a server
    /// routes them once its sockets are open, so a failure to open them is reported once, by the server.
    /// </summary>
    public static IDisposable RouteTo(IRelayLog log, int maxLines, int intervalMs)
    {
        Install();
        var target = new Target(log, maxLines, intervalMs);
        lock (Gate) Targets.Add(target);
        return target;
    }

    private sealed class Router : INetLogger
    {
        public void WriteNet(NetLogLevel level, string str, params object[] args)
        {
            string line = args.Length == 0 ? str : string.Format(System.Globalization.CultureInfo.InvariantCulture, str, args);
            lock (Gate)
            {
                if (Targets.Count == 0)
                {
                    Trace.WriteLine($"LiteNetLib {level}: {line}");
                    return;
                }
                foreach (var target in Targets) target.Write(level, line);
            }
        }
    }

    /// <summary>One server's log, with at most <c>maxLines</c> of the library's lines per interval.</summary>
    private sealed class Target(IRelayLog log, int maxLines, int intervalMs) : IDisposable
    {
        private long _windowStartMs = long.MinValue / 2;
        private int _written;
        private int _skipped;

        public void Write(NetLogLevel level, string line)
        {
            long now = Environment.TickCount64;
            if (now - _windowStartMs >= intervalMs)
            {
                _windowStartMs = now;
                _written = 0;
            }
            if (_written >= maxLines)
            {
                _skipped++;
                return;
            }
            _written++;
            string text = "transport: " + line + (_skipped > 0 ? $" ({_skipped} more transport messages not logged)" : "");
            _skipped = 0;
            switch (level)
            {
                case NetLogLevel.Error: log.Error(text); break;
                case NetLogLevel.Warning: log.Warning(text); break;
                default: log.Info(text); break;
            }
        }

        public void Dispose()
        {
            lock (Gate) Targets.Remove(this);
        }
    }
}
