namespace Corvane.Relay.Tests.Support;

/// <summary>
/// The ways a test reaches the server: UDP on loopback (one socket, or several sharing the port with a lane
/// thread each), or the in-process network.
/// </summary>
public enum TransportKind
{
    Udp,
    UdpLanes,
    InProcess,
}

public static class Transports
{
    public static TheoryData<TransportKind> All => OperatingSystem.IsLinux()
        ? [TransportKind.Udp, TransportKind.UdpLanes, TransportKind.InProcess]
        : [TransportKind.Udp, TransportKind.InProcess];
}
