namespace Corvane.Platform.Multiplayer;

/// <summary>The room this client is in, kept current by the server's events.</summary>
public interface IRoom
{
    string Name { get; }

    /// <summary>Members at most, active and inactive together.</summary>
    int MaxMembers { get; }

    bool IsOpen { get; }

    bool IsVisible { get; }

    /// <summary>Every member, active and inactive, by actor number.</summary>
    IReadOnlyList<IRoomMember> Members { get; }

    /// <summary>The actor number of the master client; 0 while no member is active.</summary>
    int MasterActorNumber { get; }

    /// <summary>The room's custom properties as this client last heard them.</summary>
    IReadOnlyDictionary<string, object?> CustomProperties { get; }

    IRoomMember? GetMember(int actorNumber);
}
