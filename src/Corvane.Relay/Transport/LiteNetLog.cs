using System.Diagnostics;
using LiteNetLib;

namespace Corvane.Relay.Transport;

/// <summary>
/// LiteNetLib writes its own failures (a port already bound, a socket error) to the console with a stack trace;
/// the relay reports those itself, in one line, to whoever started it. Its messages go to the trace listeners instead.
/// </summary>
internal sealed class LiteNetLog : INetLogger
{
    private static readonly Lazy<bool> Installed = new(() =>
    {
        NetDebug.Logger ??= new LiteNetLog();
        return true;
    });

    /// <summary>Routes LiteNetLib's messages away from the console, unless a logger of someone else's is already set.</summary>
    public static void Install() => _ = Installed.Value;

    public void WriteNet(NetLogLevel level, string str, params object[] args) =>
        Trace.WriteLine($"LiteNetLib {level}: {(args.Length == 0 ? str : string.Format(str, args))}");
}
