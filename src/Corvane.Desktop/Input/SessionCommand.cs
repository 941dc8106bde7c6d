namespace Corvane.Desktop.Input;

/// <summary>A session operation the window's keys ask of the controlled headset's application.</summary>
public enum SessionCommand
{
    /// <summary>The create-room button: a room named after the headset's nickname.</summary>
    CreateRoom,

    /// <summary>A room-list button: the room named with --room, or else the first room the lobby lists.</summary>
    JoinRoom,

    /// <summary>Placement mode on or off; while it is on, the index trigger places an anchor.</summary>
    TogglePlacement,
}
