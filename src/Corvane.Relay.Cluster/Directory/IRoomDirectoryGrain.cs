using Orleans.Concurrency;

namespace Corvane.Relay.Cluster.Directory;

/// <summary>
/// The cluster's room directory, one grain for the whole cluster: which node hosts which room, and where a
/// new room goes. Its state is soft: every node reports all its rooms twice a second, so a directory that
/// moved to another silo is whole again within a report interval.
/// </summary>
public interface IRoomDirectoryGrain : IGrainWithIntegerKey
{
    /// <summary>
    /// The node that hosts <paramref name="room"/>, or the one that is to create it: the least-loaded live
    /// node, held for it until that node reports the room. Every caller gets the same node for one name.
    /// </summary>
    Task<ClusterNode> Place(string room, ClusterNode asking);

    /// <summary>Takes a node's rooms as they stand and answers with every live node's rooms.</summary>
    [AlwaysInterleave]
    Task<ListedRoom[]> Report(ClusterNode node, ListedRoom[] rooms);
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
