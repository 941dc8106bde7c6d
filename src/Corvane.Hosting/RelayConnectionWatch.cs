using Corvane.Platform.Multiplayer;

namespace Corvane.Hosting;

/// <summary>
/// What a headset has learned about its connection to the relay: whether it ever got through, and the failure of its
/// last attempt while it is not connected. The session manager keeps trying after a failure, so the client's state alone
/// reads "connecting" for ever; this remembers why, for the view's label and the terminal. The first failure and the
/// recovery after it are written to the terminal, not every retry.
/// </summary>
public sealed class RelayConnectionWatch
{
    private readonly IMultiplayerService _relay;
    private readonly string _headset;
    private readonly string _relayAddress;
    private readonly TextWriter _terminal;
    private DisconnectCause? _reported;
    private string? _lastRoom;

    public RelayConnectionWatch(IMultiplayerService relay, string headset, string relayAddress, TextWriter terminal)
    {
        _relay = relay;
        _headset = headset;
        _relayAddress = relayAddress;
        _terminal = terminal;
        relay.ConnectedToMaster += OnConnected;
        relay.Disconnected += OnDisconnected;
        relay.JoinedRoom += () => _lastRoom = relay.CurrentRoom?.Name;
        // A room left on purpose (the leave key, the start menu) ends the session; it was not lost.
        relay.LeftRoom += () => _lastRoom = null;
    }

    /// <summary>The headset whose connection this is.</summary>
    public string Headset => _headset;

    public bool EverConnected { get; private set; }

    /// <summary>Why the last attempt failed; none once connected, or after a disconnect the application asked for.</summary>
    public DisconnectCause? LastFailure { get; private set; }

    /// <summary>
    /// Where a session the headset had stands, once it is no longer in the room it joined (e.g. "lost its session in
    /// room "meet" (now ConnectingToMaster)"); none while it is in a room or never joined one.
    /// </summary>
    public string? LostSession => _lastRoom is { } room && !_relay.InRoom ? $"lost its session in room \"{room}\" (now {_relay.State})" : null;

    /// <summary>Whether the headset has tried to reach the relay at all (the start menu does not).</summary>
    public bool Attempted => EverConnected || LastFailure is not null || _relay.State != ClientState.PeerCreated;

    /// <summary>The failure in words while the headset is not connected, e.g. "cannot reach the relay at host:5056 (ServerUnreachable)".</summary>
    public string? Problem => LastFailure is { } cause && !_relay.IsConnected ? Describe(cause) : null;

    /// <summary>The failure in a few words for the view's label, e.g. "relay host:5056 unreachable".</summary>
    public string? ShortProblem => LastFailure is { } cause && !_relay.IsConnected ? cause switch
    {
        DisconnectCause.ServerUnreachable => $"relay {_relayAddress} unreachable",
        DisconnectCause.UnknownHost => $"relay host {Host} unknown",
        DisconnectCause.Refused => $"refused by relay {_relayAddress}",
        DisconnectCause.ServerShutdown => $"relay {_relayAddress} shut down",
        DisconnectCause.Timeout => $"relay {_relayAddress} not answering",
        _ => $"relay {_relayAddress}: {cause.InWords()}",
    } : null;

    /// <summary>The host part of the relay's address ("[::1]:5056" gives "::1").</summary>
    private string Host => _relayAddress[.._relayAddress.LastIndexOf(':')].Trim('[', ']');

    private void OnConnected()
    {
        EverConnected = true;
        LastFailure = null;
        if (_reported is not null) _terminal.WriteLine($"corvane: {_headset} is connected to the relay at {_relayAddress}");
        _reported = null;
    }

    private void OnDisconnected(DisconnectCause cause)
    {
        if (cause == DisconnectCause.ClientRequest)
        {
            // Leaving on purpose (the start menu's button) ends the session; it was not lost.
            _lastRoom = null;
            LastFailure = null;
            return;
        }
        LastFailure = cause;
        if (_reported == cause) return;
        _reported = cause;
        _terminal.WriteLine($"corvane: {_headset} {Describe(cause)}; trying again");
    }

    private string Describe(DisconnectCause cause) => cause switch
    {
        DisconnectCause.ServerUnreachable => $"cannot reach the relay at {_relayAddress} ({cause})",
        DisconnectCause.UnknownHost => $"cannot reach the relay at {_relayAddress}: the host {Host} is unknown",
        DisconnectCause.Refused => $"was refused by the relay at {_relayAddress} (another application, protocol version or region)",
        _ => $"lost the relay at {_relayAddress}: {cause.InWords()} ({cause})",
    };
}
