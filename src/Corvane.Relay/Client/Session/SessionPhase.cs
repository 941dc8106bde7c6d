namespace Corvane.Relay.Client.Session;

/// <summary>
/// Where a <see cref="RelayClientSession"/> stands, with what it means to do next; the transitions are in
/// the session's summary.
/// </summary>
internal enum SessionPhase
{
    Created,
    Connecting,
    /// <summary>Connecting, to rejoin the last room once the server welcomes the client.</summary>
    ConnectingToRejoin,
    /// <summary>Connecting to the node a cluster's redirect named, to ask for the join there once it welcomes the client.</summary>
    ConnectingToJoin,
    Connected,
    JoiningLobby,
    InLobby,
    /// <summary>A join is on its way from outside the lobby; a failed join leaves the client connected.</summary>
    Joining,
    /// <summary>A join is on its way and the server counts the client in its lobby, where a failed join leaves it.</summary>
    JoiningFromLobby,
    Rejoining,
    RejoiningFromLobby,
    Joined,
    Leaving,
    /// <summary>Leaving the room before closing the connection, until the server confirms or the deadline passes.</summary>
    LeavingToDisconnect,
    /// <summary>The transport is closing.</summary>
    Disconnecting,
    Disconnected,
}
