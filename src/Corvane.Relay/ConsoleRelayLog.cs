namespace Corvane.Relay;

/// <summary>Writes to standard output (information) and standard error (warnings and errors).</summary>
public sealed class ConsoleRelayLog : IRelayLog
{
    public bool ShowInfo { get; init; } = true;

    public void Info(string message)
    {
        if (ShowInfo) Console.Out.WriteLine($"{DateTime.Now:HH:mm:ss.fff} relay: {message}");
    }

    public void Warning(string message) => Console.Error.WriteLine($"{DateTime.Now:HH:mm:ss.fff} relay warning: {message}");

    public void Error(string message) => Console.Error.WriteLine($"{DateTime.Now:HH:mm:ss.fff} relay error: {message}");
}
