using Orleans.Concurrency;

namespace Corvane.Relay.Cluster.Directory;

/// <summary>
/// The cluster's room directory, one grain for the whole cluster: which node hosts which room, and where a
/// new room goes. Its state is soft and kept from the nodes' reports: each node reports twice a second what
/// changed among its rooms and hears back what changed elsewhere, so a quiet cluster exchanges next to
/// nothing however many rooms it holds. A directory that moved to another silo asks every node for all its
/// rooms once and is whole again within a report interval.
/// </summary>
public interface IRoomDirectoryGrain : IGrainWithIntegerKey
{
    /// <summary>
    /// The node that hosts <paramref name="room"/>, or the one that is to create it: the least-loaded live
    /// node, held for it until that node reports the room. Every caller gets the same node for one name.
    /// </summary>
    Task<ClusterNode> Place(string room, ClusterNode asking);

    /// <summary>The node that hosts <paramref name="room"/>, or null when no live node has reported it; places nothing.</summary>
    Task<ClusterNode?> Find(string room);

    /// <summary>Takes what changed among a node's rooms and answers with what changed among the other nodes' rooms.</summary>
    [AlwaysInterleave]
    Task<DirectoryChanges> Report(ClusterNode node, RoomReport report);
}

/// <summary>A relay node: its id in the cluster and where clients reach its UDP port.</summary>
[GenerateSerializer, Immutable]
public sealed record ClusterNode([property: Id(0)] string Id, [property: Id(1)] string Host, [property: Id(2)] int Port);

/// <summary>A room as a node reports it.</summary>
[GenerateSerializer, Immutable]
public sealed record ListedRoom(
    [property: Id(0)] string Name,
    [property: Id(1)] int MemberCount,
    [property: Id(2)] int MaxMembers,
    [property: Id(3)] bool IsOpen,
    [property: Id(4)] bool IsVisible,
    [property: Id(5)] string NodeId);

/// <summary>A room that left the directory: its node no longer holds it, or the node is gone.</summary>
[GenerateSerializer, Immutable]
public sealed record RemovedRoom([property: Id(0)] string Name, [property: Id(1)] string NodeId);

/// <summary>
/// A node's report: its rooms that changed since the directory <paramref name="Epoch"/> last heard from it
/// (all of them when <paramref name="IsFull"/>), and the directory version it has heard up to.
/// </summary>
[GenerateSerializer, Immutable]
public sealed record RoomReport(
    [property: Id(0)] Guid Epoch,
    [property: Id(1)] bool IsFull,
    [property: Id(2)] ListedRoom[] Changed,
    [property: Id(3)] string[] Removed,
    [property: Id(4)] long SeenVersion);

/// <summary>
/// The directory's answer: the other nodes' rooms changed since the version the node has seen (every room
/// when <paramref name="IsFull"/>), and whether the directory needs all of the node's rooms, not only changes
/// (it is new, or the changes were made against another directory).
/// </summary>
[GenerateSerializer, Immutable]
public sealed record DirectoryChanges(
    [property: Id(0)] Guid Epoch,
    [property: Id(1)] long Version,
    [property: Id(2)] bool IsFull,
    [property: Id(3)] ListedRoom[] Changed,
    [property: Id(4)] RemovedRoom[] Removed,
    [property: Id(5)] bool NeedsFullReport);
