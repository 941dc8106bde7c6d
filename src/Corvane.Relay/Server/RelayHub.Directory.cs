using System.Collections.Concurrent;
using Corvane.Platform.Multiplayer;
using Corvane.Relay.Protocol.Events;
using Corvane.Relay.Protocol.Operations;

namespace Corvane.Relay.Server;

/// <summary>
/// A node of a cluster: a join or create of a room this node does not hold asks the room directory, which
/// names the node that holds the room or is to create it; the client is sent there. This node's rooms go to
/// the directory, and the other nodes' rooms to this node's lobby.
/// </summary>
internal sealed partial class RelayHub
{
    private const int PublishIntervalMs = 250;

    private readonly ConcurrentQueue<Action> _locatedJoins = new();
    private readonly HashSet<ClientSession> _locating = [];
    private long _lastPublishMs;
    private IReadOnlyList<RoomInfo>? _otherNodesRooms;

    /// <summary>The cluster's room directory; null for a server on its own.</summary>
    public IRoomDirectory? Directory { get; init; }

    /// <summary>True when the join went to the directory because the room is not on this node.</summary>
    private bool AskDirectory(ClientSession session, JoinOrCreateRoom join)
    {
        if (Directory is null || _rooms.ContainsKey(join.Room)) return false;
        Look(session, () => Directory.LocateAsync(join.Room), (node, failure) => OnLocated(session, join, node, failure));
        return true;
    }

    /// <summary>
    /// True when the rejoin went to the directory: the room is not on this node, and may be on another one,
    /// where the member is sent (it entered the cluster here after its own node stopped answering).
    /// </summary>
    private bool AskDirectoryForRejoin(ClientSession session, RejoinRoom rejoin)
    {
        if (Directory is null || _rooms.ContainsKey(rejoin.Room)) return false;
        Look(session, () => Directory.FindAsync(rejoin.Room), (node, failure) => OnFoundForRejoin(session, rejoin, node, failure));
        return true;
    }

    private void Look(ClientSession session, Func<Task<RelayNodeAddress?>> lookup, Action<RelayNodeAddress?, Exception?> answer)
    {
        if (!_locating.Add(session))
        {
            FailJoin(session, RoomFailure.NotReady, "join_in_progress", "A join is on its way already.");
            return;
        }
        _ = LookAsync(session, lookup, answer);
    }

    // Off the loop thread: the answer, or the failure, is queued for the loop to act on.
    private async Task LookAsync(ClientSession session, Func<Task<RelayNodeAddress?>> lookup, Action<RelayNodeAddress?, Exception?> answer)
    {
        RelayNodeAddress? node = null;
        Exception? failure = null;
        try
        {
            node = await lookup().ConfigureAwait(false);
        }
        catch (Exception error)
        {
            failure = error;
        }
        _locatedJoins.Enqueue(() =>
        {
            _locating.Remove(session);
            if (!session.IsClosing && session.Room is null) answer(node, failure);
        });
    }

    private void AnswerLocatedJoins()
    {
        while (_locatedJoins.TryDequeue(out var answer)) answer();
    }

    private void OnLocated(ClientSession session, JoinOrCreateRoom join, RelayNodeAddress? located, Exception? failure)
    {
        if (failure is not null)
        {
            DirectoryFailed(session, join.Room, failure);
            return;
        }
        // The room may have been made here while the answer was on its way.
        if (located is { } node && !_rooms.ContainsKey(join.Room))
        {
            Redirect(session, join.Room, node);
            return;
        }
        JoinOrCreateHere(session, join);
    }

    private void OnFoundForRejoin(ClientSession session, RejoinRoom rejoin, RelayNodeAddress? found, Exception? failure)
    {
        if (failure is not null) DirectoryFailed(session, rejoin.Room, failure);
        else if (found is { } node && !_rooms.ContainsKey(rejoin.Room)) Redirect(session, rejoin.Room, node);
        else RejoinHere(session, rejoin, clockMs());
    }

    private void Redirect(ClientSession session, string room, RelayNodeAddress node)
    {
        log.Info($"sent {session.Describe()} to {node} for room '{room}'");
        Send(session, new Redirect(room, node.Host, node.Port).Write);
    }

    private void DirectoryFailed(ClientSession session, string room, Exception failure)
    {
        log.Warning($"the room directory did not answer for '{room}': {failure.GetBaseException().Message}");
        FailJoin(session, RoomFailure.ServerBusy, "directory", "The cluster's room directory did not answer; try again.");
    }

    private void ShareRoomsWithCluster(long now)
    {
        if (Directory is null || now - _lastPublishMs < PublishIntervalMs) return;
        _lastPublishMs = now;
        Directory.Publish([.. _rooms.Values.Select(room => room.ToInfo())]);
        var others = Directory.OtherNodesRooms;
        if (ReferenceEquals(others, _otherNodesRooms)) return;
        _otherNodesRooms = others;
        _lobby.SetOtherNodesRooms(others);
    }
}
