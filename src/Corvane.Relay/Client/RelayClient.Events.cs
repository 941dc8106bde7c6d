using Corvane.Platform.Multiplayer;

namespace Corvane.Relay.Client;

/// <summary>What this client does with what its session reports: its world's networked objects and its log.</summary>
public sealed partial class RelayClient
{
    /// <summary>
    /// Subscribes before the application can, so the world's objects are settled by the time an application
    /// handler of the same event runs.
    /// </summary>
    private void ListenToSession()
    {
        var log = _world.Log;
        _session.Disconnected += cause =>
        {
            log.Info($"RelayClient: disconnected: {cause}");
            // After a drop the objects stay until a rejoin settles them; a requested disconnect ends the room here.
            if (cause == DisconnectCause.ClientRequest) ClearRoomObjects();
        };
        _session.JoinRoomFailed += (code, message) =>
        {
            log.Info($"RelayClient: join failed ({code}): {message}");
            if (_session.Room is null) ClearRoomObjects();
        };
        _session.LeftRoom += ClearRoomObjects;
        _session.RoomPropertiesSetFailed += (keys, message) =>
            log.Warning($"RelayClient: room properties {string.Join(", ", keys)} not set: {message}");
        _session.RoomEntered += MirrorRoomObjects;
        _session.ObjectInstantiated += CreateRemoteObject;
        _session.ObjectDestroyed += DestroyRoomObject;
        _session.ViewOwnerChanged += (viewId, owner, _) => SetOwner(viewId, owner);
        _session.RemoteCallReceived += RunRemoteCall;
        _session.StreamUpdated += ApplyStreamUpdate;
        _session.Refused += refusal =>
        {
            log.Warning($"RelayClient: {refusal.Operation} refused: {refusal.Message}");
            if (refusal.Operation == Protocol.MessageCode.Instantiate) DestroyRoomObject(refusal.ViewId);
        };
        _session.ErrorReported += message => log.Error($"RelayClient: {message}");
    }
}
