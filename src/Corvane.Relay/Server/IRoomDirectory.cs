using Corvane.Platform.Multiplayer;

namespace Corvane.Relay.Server;

/// <summary>
/// The rooms of a cluster of relay nodes, for a server that is one of its nodes: where a room lives or is to
/// be created, this node's rooms for the others, and the other nodes' rooms for this node's lobby. Without
/// one, a server is alone and every room is its own.
/// </summary>
public interface IRoomDirectory
{
    /// <summary>
    /// The node that hosts <paramref name="room"/>, or that is to create it: null for this node. Asked on the
    /// server's loop thread for a room this node does not hold; the answer may complete on any thread.
    /// </summary>
    Task<RelayNodeAddress?> LocateAsync(string room);

    /// <summary>This node's rooms as they stand; called on the loop thread whenever the lobby hears of a change.</summary>
    void Publish(IReadOnlyList<RoomInfo> rooms);

    /// <summary>The visible rooms of the other nodes, as last heard; read on the loop thread.</summary>
    IReadOnlyList<RoomInfo> OtherNodesRooms { get; }
}

/// <summary>Where clients reach a relay node: its UDP host and port.</summary>
public readonly record struct RelayNodeAddress(string Host, int Port)
{
    public override string ToString() => $"{Host}:{Port}";
}
