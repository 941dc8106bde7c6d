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
        if (!_locating.Add(session))
        {
            Send(session, new JoinFailed(RoomFailure.NotReady, "A join is on its way already.").Write);
            return true;
        }
        _ = LocateAsync(Directory, session, join);
        return true;
    }

    // Off the loop thread: the answer, or the failure, is queued for the loop to act on.
    private async Task LocateAsync(IRoomDirectory directory, ClientSession session, JoinOrCreateRoom join)
    {
        RelayNodeAddress? node = null;
        Exception? failure = null;
        try
        {
            node = await directory.LocateAsync(join.Room).ConfigureAwait(false);
        }
        catch (Exception error)
        {
            failure = error;
        }
        _locatedJoins.Enqueue(() => OnLocated(session, join, node, failure));
    }

    private void AnswerLocatedJoins()
    {
        while (_locatedJoins.TryDequeue(out var answer)) answer();
    }

    private void OnLocated(ClientSession session, JoinOrCreateRoom join, RelayNodeAddress? located, Exception? failure)
    {
        _locating.Remove(session);
        if (session.IsClosing || session.Room is not null) return;
        if (failure is not null)
        {
            log.Warning($"the room directory did not answer for '{join.Room}': {failure.GetBaseException().Message}");
            Send(session, new JoinFailed(RoomFailure.ServerBusy, "The cluster's room directory did not answer; try again.").Write);
            return;
        }
        // The room may have been made here while the answer was on its way.
        if (located is { } node && !_rooms.ContainsKey(join.Room))
        {
            log.Info($"sent {session.Describe()} to {node} for room '{join.Room}'");
            Send(session, new Redirect(join.Room, node.Host, node.Port).Write);
            return;
        }
        JoinOrCreateHere(session, join);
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
