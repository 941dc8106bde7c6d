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

    /// <summary>
    /// The node that hosts <paramref name="room"/> when another node does; null when this one does or none
    /// does. Asked, like <see cref="LocateAsync"/>, for a rejoin of a room this node does not hold; places nothing.
    /// </summary>
    Task<RelayNodeAddress?> FindAsync(string room);

    /// <summary>This node's rooms as they stand; called on the loop thread whenever the lobby hears of a change.</summary>
    void Publish(IReadOnlyList<RoomInfo> rooms);

    /// <summary>The visible rooms of the other nodes, as last heard; read on the loop thread.</summary>
    IReadOnlyList<RoomInfo> OtherNodesRooms { get; }
}

/// <summary>Where clients reach a relay node: its UDP host and port.</summary>
public readonly record struct RelayNodeAddress(string Host, int Port)
{
    /// <summary>Reads "HOST:PORT" (an IPv6 address in brackets); null when the text is not one.</summary>
    public static RelayNodeAddress? Parse(string text)
    {
        var colon = text.LastIndexOf(':');
        if (colon <= 0 || !int.TryParse(text.AsSpan(colon + 1), out var port) || port is < 1 or > 65535) return null;
        var host = text[..colon].Trim('[', ']');
        return host.Length == 0 || char.IsWhiteSpace(host[0]) || char.IsWhiteSpace(host[^1]) ? null : new RelayNodeAddress(host, port);
    }

    public override string ToString() => Host.Contains(':') ? $"[{Host}]:{Port}" : $"{Host}:{Port}";
}
