namespace Corvane.Platform.Multiplayer;

/// <summary>
/// Where a multiplayer client stands. The member names are stable: they are what the control panel shows
/// after "Status: ".
/// </summary>
public enum ClientState
{
    /// <summary>Created, never connected.</summary>
    PeerCreated,

    /// <summary>Opening the connection and introducing itself to the server.</summary>
    ConnectingToMaster,

    /// <summary>Connected, neither in the lobby nor in a room.</summary>
    ConnectedToMaster,

    JoiningLobby,

    /// <summary>In the lobby, receiving room-list updates.</summary>
    JoinedLobby,

    /// <summary>Asked to join (or rejoin) a room, waiting for the answer.</summary>
    Joining,

    /// <summary>A member of a room.</summary>
    Joined,

    Leaving,

    Disconnecting,

    /// <summary>Not connected, after a disconnect of any cause.</summary>
    Disconnected,
}
