namespace Corvane.Platform.Multiplayer;

/// <summary>The code of a refused join or rejoin; a message in plain words comes with it.</summary>
public enum RoomFailure
{
    RoomFull = 1,
    RoomClosed = 2,

    /// <summary>A bad name or bad options.</summary>
    InvalidRequest = 3,

    /// <summary>The room to rejoin no longer exists.</summary>
    RoomNotFound = 4,

    /// <summary>The member to rejoin as is no longer in the room, or the rejoin secret did not match.</summary>
    MemberNotFound = 5,

    /// <summary>The server holds as many rooms as it may.</summary>
    ServerBusy = 6,

    /// <summary>The client was not connected, or was already joining or in a room.</summary>
    NotReady = 7,
}
