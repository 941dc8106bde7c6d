using System.Globalization;
using Corvane.App.Anchors;
using Corvane.Engine;
using Corvane.Platform.Multiplayer;

namespace Corvane.App.Session;

public sealed partial class RelayAnchorManager
{
    /// <summary>Type byte of an anchor-UUID packet.</summary>
    public const byte PacketFormat = 0;

    /// <summary>Bytes per UUID in a packet.</summary>
    public const int UuidSize = 16;

    /// <summary>The room property that carries the published room model.</summary>
    public const string RoomDataKey = Common.SceneModelCaptureStrategy.RoomDataKey;

    /// <summary>The UUID whose 16 bytes are all 0xFF: a packet holding it anywhere is a no-op.</summary>
    public static readonly Guid NoOpUuid = new(Enumerable.Repeat((byte)0xFF, UuidSize).ToArray());

    private byte[] _sendUuidBuffer = new byte[1];
    private readonly byte[] _getUuidBuffer = new byte[UuidSize];

    // The no-op packet, prepared at the first run; no flow sends it, receivers drop it wherever it comes from.
    private byte[] _fakePacket = new byte[1];
    private Guid _fakeUuid = Guid.Empty;

    private NetworkView View => GetComponent<NetworkView>() ??
        throw new InvalidOperationException("The session manager needs a network view on its object.");

    private void PrepareNoOpPacket()
    {
        Array.Resize(ref _fakePacket, 1 + UuidSize);
        _fakePacket[0] = PacketFormat;
        _fakeUuid = NoOpUuid;
        int offset = 1;
        PackUuid(_fakeUuid, _fakePacket, ref offset);
    }

    /// <summary>Writes the 16-byte form of <paramref name="uuid"/> into <paramref name="buf"/> at <paramref name="offset"/> and advances it.</summary>
    public void PackUuid(Guid uuid, byte[] buf, ref int offset)
    {
        Log("PackUuid: packing uuid: " + uuid.ToString("D"));
        uuid.TryWriteBytes(buf.AsSpan(offset, UuidSize));
        offset += UuidSize;
    }

    /// <summary>Sends the first <paramref name="numUuids"/> UUIDs to the other members in one anchor-UUID packet.</summary>
    public void PublishAnchorUuids(Guid[] uuids, uint numUuids, bool isBuffered)
    {
        if (uuids is null || numUuids > uuids.Length)
        {
            Log(string.Format(CultureInfo.InvariantCulture, "PublishAnchorUuids: numUuids {0} exceeds the {1} uuids given; nothing was sent",
                numUuids, uuids?.Length ?? 0));
            return;
        }
        Log("PublishAnchorUuids: numUuids: " + numUuids.ToString(CultureInfo.InvariantCulture));
        Array.Resize(ref _sendUuidBuffer, 1 + UuidSize * (int)numUuids);
        _sendUuidBuffer[0] = PacketFormat;
        int offset = 1;
        for (int i = 0; i < numUuids; i++) PackUuid(uuids[i], _sendUuidBuffer, ref offset);
        View.RPC(nameof(CheckForAnchorsShared), isBuffered ? RpcTarget.OthersBuffered : RpcTarget.Others, _sendUuidBuffer);
        // A buffered packet stays with the room for as long as this member is in it.
        if (isBuffered && Relay.InRoom) _publishers.Record(Relay.LocalActorNumber, uuids.Take((int)numUuids));
    }

    /// <summary>Who shared the anchor UUIDs received here.</summary>
    public AnchorSharers Sharers { get; } = new();

    /// <summary>Receives another member's anchor-UUID packet, notes who sent it and hands its UUIDs to the anchor loader.</summary>
    [RemoteCall]
    public void CheckForAnchorsShared(byte[] uuidsPacket, RemoteCallInfo info = default)
    {
        var systemLog = World.Log;
        systemLog.Info("CheckForAnchorsShared : found a packet...");
        int length = uuidsPacket?.Length ?? 0;
        if (length % UuidSize != 1)
        {
            Log(string.Format(CultureInfo.InvariantCulture,
                "{0}: invalid packet size: {1} should be 1+{2}*numUuidsShared", nameof(CheckForAnchorsShared), length, UuidSize));
            return;
        }
        if (uuidsPacket![0] != PacketFormat)
        {
            Log("CheckForAnchorsShared : invalid packet type: " + uuidsPacket[0].ToString(CultureInfo.InvariantCulture));
            return;
        }
        int numUuids = (length - 1) / UuidSize;
        if (numUuids == 0)
        {
            Log("CheckForAnchorsShared : we received a no-op packet");
            return;
        }

        Log("CheckForAnchorsShared : we received a valid uuid packet");
        var uuids = new HashSet<Guid>();
        for (int i = 0; i < numUuids; i++)
        {
            Array.Copy(uuidsPacket, 1 + UuidSize * i, _getUuidBuffer, 0, UuidSize);
            var uuid = new Guid(_getUuidBuffer);
            systemLog.Info("CheckForAnchorsShared : unpacked uuid: " + uuid.ToString("D"));
            if (uuid == NoOpUuid)
            {
                Log("CheckForAnchorsShared : received the fakeUuid/noop... exiting");
                return;
            }
            uuids.Add(uuid);
        }
        systemLog.Info("CheckForAnchorsShared : set of uuids shared: " + uuids.Count.ToString(CultureInfo.InvariantCulture));
        if (info.SenderActor != 0 && Relay.CurrentRoom is { } room)
        {
            Sharers.Record(room.Name, info.SenderActor, uuids);
            _publishers.Record(info.SenderActor, uuids);
        }
        if (_loader.IsAlive()) _loader.LoadAnchorsFromRemote(uuids);
    }

    /// <summary>Automatic flow, a second after a member entered: shares the co-location anchor placed here, if any.</summary>
    public void WaitToSendAnchor()
    {
        var anchor = Controller.colocationAnchor;
        if (anchor.IsAlive()) anchor.OnShareButtonPressed();
    }

    /// <summary>Cached-anchor flow, a second after a member entered: shares the cached anchor again, if any.</summary>
    public void WaitToReshareAnchor()
    {
        var anchor = Controller.colocationCachedAnchor;
        if (anchor.IsAlive()) anchor.ReshareAnchor();
    }

    private void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object?> changedProperties)
    {
        if (changedProperties.ContainsKey(UserIdsKey))
        {
            ForgetRegisteredUserIds();
            ReshareSharedAnchors();
            // The re-share a second after a member entered may come before that member's ID is registered.
            if (Controller.cachedAnchorSample && Controller.colocationCachedAnchor is { } cached && cached.IsAlive())
                cached.ShareWithNewlyRegisteredUsers();
        }
        OnRoomDataChanged(changedProperties);
    }

    /// <summary>
    /// Shares every anchor of the local player's list again, now with the IDs in "userids". An entry whose anchor
    /// has been hidden or erased refuses with its readiness message.
    /// </summary>
    private void ReshareSharedAnchors()
    {
        var anchors = Controller.sharedanchorList;
        int count = anchors.Count;
        for (int i = 0; i < count; i++) anchors[i]?.ReshareAnchor();
    }
}
