namespace Corvane.Relay;

/// <summary>Where the relay writes what it does and what it refused: the server and its transports write to the same log.</summary>
public interface IRelayLog
{
    void Info(string message);

    void Warning(string message);

    void Error(string message);
}
