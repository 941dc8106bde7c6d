namespace Corvane.Platform.Multiplayer;

/// <summary>Why a connection ended or could not be made. The member names are stable and logged as they stand.</summary>
public enum DisconnectCause
{
    None = 0,

    /// <summary>This client asked to disconnect.</summary>
    ClientRequest = 1,

    /// <summary>The server could not be reached.</summary>
    ServerUnreachable = 2,

    /// <summary>The connection went silent.</summary>
    Timeout = 3,

    /// <summary>The server has no room for another connection.</summary>
    ServerFull = 4,

    /// <summary>The server refused the client: another application name, protocol version or region.</summary>
    Refused = 5,

    /// <summary>The server dropped the client for malformed, oversized or too many messages.</summary>
    Kicked = 6,

    /// <summary>The server stopped.</summary>
    ServerShutdown = 7,

    /// <summary>The network failed underneath the connection.</summary>
    NetworkError = 8,

    /// <summary>The server's host name does not resolve to an address (or did not within the time-out).</summary>
    UnknownHost = 9,
}
