using Corvane.Platform.Multiplayer;
using Corvane.Relay.Protocol.Events;

namespace Corvane.Relay.Client.Session;

/// <summary>A view's state-stream update; <paramref name="payload"/> is valid only during the call.</summary>
internal delegate void StreamUpdateHandler(int senderActor, int viewId, uint sequence, ReadOnlySpan<byte> payload);

/// <summary>
/// What the session reports. The application's events (those of <see cref="IMultiplayerService"/>) are raised
/// handler by handler: a handler whose component was destroyed is dropped instead of called, and one that
/// throws is reported through <see cref="ErrorReported"/> without stopping the others. The room's objects,
/// calls and streams go to the client's world as they are, on the hot path.
/// </summary>
internal partial class RelayClientSession
{
    public event Action? ConnectedToMaster;

    public event Action<DisconnectCause>? Disconnected;

    public event Action? JoinedLobby;

    public event Action? LeftLobby;

    /// <summary>The lobby's rooms: every listed room, followed by those that went away since the last update.</summary>
    public event Action<IReadOnlyList<RoomInfo>>? RoomListUpdated;

    public event Action? CreatedRoom;

    public event Action? JoinedRoom;

    public event Action<RoomFailure, string>? JoinRoomFailed;

    public event Action? LeftRoom;

    public event Action<IRoomMember>? MemberEntered;

    /// <summary>
    /// A member stopped being active: dropped (<see cref="IRoomMember.IsInactive"/> set, it may come back) or
    /// left for good. Raised once per departure: not again when an inactive member's time-to-live runs out.
    /// </summary>
    public event Action<IRoomMember>? MemberLeft;

    /// <summary>An inactive member's time-to-live ran out; it is no longer in the room.</summary>
    public event Action<IRoomMember>? MemberExpired;

    public event Action<IRoomMember?>? MasterClientSwitched;

    public event Action<IRoomMember>? MemberNickNameChanged;

    public event Action<IReadOnlyDictionary<string, object?>>? RoomPropertiesUpdated;

    public event Action<IReadOnlyList<string>, string>? RoomPropertiesSetFailed;

    /// <summary>In a room, before <see cref="CreatedRoom"/> and <see cref="JoinedRoom"/>: the room's networked objects and view owners.</summary>
    public event Action<Joined>? RoomEntered;

    public event Action<ObjectRecord>? ObjectInstantiated;

    public event Action<int>? ObjectDestroyed;

    /// <summary>A view's owner changed: view ID, new owner, previous owner.</summary>
    public event Action<int, int, int>? ViewOwnerChanged;

    public event Action<RpcCall>? RemoteCallReceived;

    public event StreamUpdateHandler? StreamUpdated;

    /// <summary>The server refused one of this client's operations.</summary>
    public event Action<OperationRefused>? Refused;

    /// <summary>A message from the server broke the protocol and was dropped, the socket failed, or a handler threw.</summary>
    public event Action<string>? ErrorReported;

    private void ReportError(string message) => ErrorReported?.Invoke(message);

    private void RaiseApp(ref Action? handlers, string name) => SafeEvent.Raise(ref handlers, _reportError, name);

    private void RaiseApp<T>(ref Action<T>? handlers, string name, T arg) => SafeEvent.Raise(ref handlers, _reportError, name, arg);

    private void RaiseApp<T1, T2>(ref Action<T1, T2>? handlers, string name, T1 arg1, T2 arg2) =>
        SafeEvent.Raise(ref handlers, _reportError, name, arg1, arg2);
}
