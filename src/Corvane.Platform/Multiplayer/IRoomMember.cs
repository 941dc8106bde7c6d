namespace Corvane.Platform.Multiplayer;

/// <summary>A member of the current room, as this client sees it.</summary>
public interface IRoomMember
{
    /// <summary>The member's number in the room, from 1; kept across a rejoin.</summary>
    int ActorNumber { get; }

    string NickName { get; }

    /// <summary>The room's master client: its lowest active actor number.</summary>
    bool IsMaster { get; }

    /// <summary>Dropped, and held in the room for its time-to-live in case it rejoins.</summary>
    bool IsInactive { get; }

    /// <summary>This client.</summary>
    bool IsLocal { get; }
}
