namespace Corvane.Desktop.Input;

/// <summary>A session operation the window's keys ask of the controlled headset's application.</summary>
internal enum SessionCommand
{
    /// <summary>The create-room button: a room named after the headset's nickname.</summary>
    CreateRoom,

    /// <summary>A room-list button: the room named with --room, or else the first room the lobby lists.</summary>
    JoinRoom,

    /// <summary>Placement mode on or off; while it is on, the index trigger places an anchor.</summary>
    TogglePlacement,

    /// <summary>The visualisation button: the next mode of the others' cut-outs.</summary>
    NextVisualization,

    /// <summary>The others' cut-outs as soft dots, or back as one quad mesh.</summary>
    TogglePassthroughDots,

    /// <summary>The direction masks on or off.</summary>
    ToggleDirectional,

    /// <summary>The headset's user leaves the room (the headset stays on, aligned as it was).</summary>
    LeaveRoom,

    /// <summary>The headset's user comes back into the room it left.</summary>
    ComeBack,
}
