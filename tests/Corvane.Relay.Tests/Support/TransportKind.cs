namespace Corvane.Relay.Tests.Support;

/// <summary>The two ways a test reaches the server: real UDP sockets on loopback, or the in-process network.</summary>
public enum TransportKind
{
    Udp,
    InProcess,
}

public static class Transports
{
    public static TheoryData<TransportKind> Both => [TransportKind.Udp, TransportKind.InProcess];
}
