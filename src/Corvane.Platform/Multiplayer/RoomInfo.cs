namespace Corvane.Platform.Multiplayer;

/// <summary>
/// One row of the lobby's room list. <see cref="IsRemoved"/> marks a room that went away (closed, hidden or
/// ended); such a row reports 0 members.
/// </summary>
public sealed record RoomInfo(string Name, int MemberCount, int MaxMembers, bool IsOpen, bool IsVisible, bool IsRemoved);
