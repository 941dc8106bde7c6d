using Corvane.Platform.Multiplayer;
using Corvane.Relay.Protocol.Events;
using Corvane.Relay.Protocol.Operations;
using Corvane.Relay.Server;
using Corvane.Relay.Transport;

namespace Corvane.Relay.Client.Session;

/// <summary>
/// Following a cluster's redirect: a join, create or rejoin answered with another node's address closes this
/// connection quietly, connects there and asks again, so the application sees one join. A redirect to a node
/// that cannot be reached ends in a disconnect, as with any unreachable server.
/// </summary>
internal partial class RelayClientSession
{
    /// <summary>A join asked on one node may be sent on this many times before the client gives up.</summary>
    private const int MaxRedirectsPerJoin = 3;

    private JoinOrCreateRoom? _join;
    private int _redirects;
    private Redirect? _redirectTo;
    private RelayNodeAddress _node;

    /// <summary>The relay node this client is connected (or connecting) to.</summary>
    public RelayNodeAddress Node => _node;

    private void BeginJoin(JoinOrCreateRoom join)
    {
        _join = join;
        _redirects = 0;
        _joinComesBack = false;
    }

    private void EndJoin()
    {
        _join = null;
        _redirectTo = null;
        EndComebackRetry();
    }

    private void OnRedirect(Redirect redirect)
    {
        bool joining = _phase is SessionPhase.Joining or SessionPhase.JoiningFromLobby && _join?.Room == redirect.Room;
        bool rejoining = _phase is SessionPhase.Rejoining or SessionPhase.RejoiningFromLobby && _lastRoom?.Name == redirect.Room;
        if (!joining && !rejoining) return;
        if (++_redirects > MaxRedirectsPerJoin)
        {
            OnJoinFailed(new JoinFailed(RoomFailure.ServerBusy, $"The cluster sent the join of '{redirect.Room}' on more than {MaxRedirectsPerJoin} times."));
            return;
        }
        // The switch happens after the transport's poll has returned, never inside its callback.
        _redirectTo = redirect;
    }

    /// <summary>True when a redirect replaced the connection during this poll.</summary>
    private bool FollowRedirect()
    {
        if (_redirectTo is not { } redirect) return false;
        _redirectTo = null;
        IClientTransport? old;
        lock (_sendLock)
        {
            old = _transport;
            _transport = null;
        }
        old?.Dispose();
        _roomList.Clear();
        _node = new RelayNodeAddress(redirect.Host, redirect.Port);
        if (_lastRoom?.Name == redirect.Room && _phase is SessionPhase.Rejoining or SessionPhase.RejoiningFromLobby)
        {
            // The welcome there sends the rejoin again.
            _lastRoom = _lastRoom with { Node = _node };
            _phase = SessionPhase.ConnectingToRejoin;
        }
        else _phase = SessionPhase.ConnectingToJoin;
        _transport = _createTransport();
        _transport.Connect(_node.Host, _node.Port, this);
        return true;
    }

    /// <summary>After the welcome of the node a redirect led to: the join goes on there.</summary>
    private bool ContinueRedirectedJoin()
    {
        if (_phase != SessionPhase.ConnectingToJoin || _join is not { } join) return false;
        _phase = SessionPhase.Joining;
        Send((join with { NickName = NickName }).Write);
        return true;
    }
}
