namespace Corvane.Platform.Multiplayer;

/// <summary>How a room is made when a join-or-create creates it. Ignored when the room exists already.</summary>
public sealed record RoomOptions
{
    /// <summary>Listed in the lobby's room list.</summary>
    public bool IsVisible { get; init; } = true;

    /// <summary>Open for new members.</summary>
    public bool IsOpen { get; init; } = true;

    /// <summary>Members at most, active and inactive together; 0 takes the server's maximum.</summary>
    public int MaxMembers { get; init; }

    /// <summary>How long a member that dropped stays in the room, inactive, able to rejoin; 0 removes it at once.</summary>
    public int MemberTimeToLiveMs { get; init; }

    /// <summary>How long the room is kept once no member is left in it.</summary>
    public int EmptyRoomTimeToLiveMs { get; init; }
}
