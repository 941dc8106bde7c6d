using System.Collections;
using Corvane.App.Anchors;
using Corvane.Engine;
using Corvane.Platform.Anchors;
using Corvane.Platform.Multiplayer;

namespace Corvane.App.Session;

/// <summary>
/// Restoring a room from the members that hold it. The room's frame is the anchor its members are aligned to and
/// its model the last "roomData"; both live on in the members after the member who placed or published them has
/// left, or after the room came back empty (its relay node or server restarted and the members re-entered it).
/// One mechanism serves every case, checked each frame:
/// <list type="bullet">
/// <item>The anchor: a member aligned to an anchor that was sent in the room, when no member still in the room has
/// sent it (its senders left for good, taking their buffered packets along, or the room is a new instance), shares
/// it again with every ID in "userids" and sends it again in a buffered packet, at once: the packet says that a member
/// holds the frame, and the receivers' loads keep asking the cloud until the share is through. The master goes first; each
/// member after it in actor order waits <see cref="RestoreDelayPerRank"/> longer, and stands down when it hears
/// the packet from another member meanwhile, so a master that is not aligned yet is covered by the first aligned
/// member. The anchor joins the list re-shared on every change of "userids", so later newcomers get it too.</item>
/// <item>The model: the master writes the "roomData" it holds into a room that has none.</item>
/// <item>"userids": every member registers its own ID on joining, which is all the relay lets it write.</item>
/// <item>A room without any frame: in the automatic flow a master that holds no frame, when no member in the room
/// sends one, places the co-location anchor once every holder would have sent its frame, as the first master did.</item>
/// </list>
/// Nobody re-aligns: a member restores only the frame it is already aligned to. <see cref="RestoreRoom"/> runs
/// the restoration at once; the frame loop runs it on its own after a host change, a departure or a (re)join.
/// </summary>
public sealed partial class RelayAnchorManager
{
    /// <summary>Seconds after a (re)join or a departure before the master restores: the room's buffered packets arrive first.</summary>
    public const float RestoreSettleSeconds = 0.25f;

    /// <summary>Seconds each member waits per member before it in actor order.</summary>
    public const float RestoreDelayPerRank = 0.75f;

    /// <summary>Seconds a frameless master waits beyond the last member's turn: the packets' way through the relay.</summary>
    public const float FrameFallbackMarginSeconds = 3f;

    private readonly RoomAnchorPublishers _publishers = new();

    /// <summary>The last room model this member received or published: what it restores into a room without one.</summary>
    private byte[]? _heldRoomData;

    private double? _anchorRestoreDueAt;
    private double? _frameFallbackDueAt;
    private ShareableAnchor? _republishing;
    private double _roomDataRestoreAllowedAt;

    /// <summary>Seconds before a refused write of the held room model is tried again.</summary>
    private const float RoomDataRetrySeconds = 2f;

    /// <summary>Who sent which anchor in the current room, as this member heard it.</summary>
    public RoomAnchorPublishers Publishers => _publishers;

    /// <summary>The anchor this member is aligned to, in the flows that share one anchor by themselves.</summary>
    public ShareableAnchor? HeldFrame =>
        Controller.automaticCoLocation || Controller.cachedAnchorSample ? AlignPlayer.Instance?.AlignedAnchor : null;

    /// <summary>
    /// Restores now what this member holds and the room lacks: the anchor it is aligned to, when no member in the
    /// room has sent it, and, on the master, the room model when the room has none.
    /// </summary>
    public void RestoreRoom()
    {
        if (!Relay.InRoom) return;
        if (HeldFrame is { } frame && AnchorIsLost(frame)) RepublishFrame(frame);
        if (RoomDataIsLost()) RestoreRoomData(World.Time.TimeSinceStart);
    }

    private void CheckRoomRestoration()
    {
        if (!Relay.InRoom) return;
        double now = World.Time.TimeSinceStart;
        if (HeldFrame is { } frame && AnchorIsLost(frame))
        {
            _anchorRestoreDueAt ??= now + RestoreSettleSeconds + RestoreDelayPerRank * ActiveRank();
            if (now >= _anchorRestoreDueAt && !ReferenceEquals(_republishing, frame)) RepublishFrame(frame);
        }
        else
        {
            _anchorRestoreDueAt = null;
            _republishing = null;
        }
        if (RoomDataIsLost() && now >= _roomDataRestoreAllowedAt) RestoreRoomData(now);
        CheckFrameFallback(now);
    }

    /// <summary>Sent in this room or an earlier instance of it, and no member still in the room has sent it.</summary>
    private bool AnchorIsLost(ShareableAnchor frame)
    {
        var uuid = frame.AnchorUuid;
        return uuid != Guid.Empty && _publishers.WasEverSent(uuid) && !_publishers.HasSender(uuid);
    }

    private void RepublishFrame(ShareableAnchor frame)
    {
        _republishing = frame;
        Log("RestoreRoom: the room lost the anchor it is aligned to; sharing and sending " + frame.AnchorUuid.ToString("D") + " again");
        // Re-shared from now on with every member who registers, as the anchor's first sharer did.
        if (frame is SharedAnchor shared) Controller.AddSharedAnchorToLocalPlayer(shared);
        else if (frame is CachedSharedAnchor cached) Controller.colocationCachedAnchor = cached;
        frame.RepublishToRoom();
    }

    private bool RoomDataIsLost() =>
        _heldRoomData is not null && Relay.IsMasterClient && Relay.CurrentRoom is { } room && !room.CustomProperties.ContainsKey(RoomDataKey);

    /// <summary>Writes the held model, expecting none: a capture published meanwhile is not overwritten.</summary>
    private void RestoreRoomData(double now)
    {
        Log("RestoreRoom: the room has no room model; publishing the one this headset holds");
        // Until the write is answered (the change arrives, or a refusal names the key) it is not sent again.
        _roomDataRestoreAllowedAt = double.PositiveInfinity;
        if (!Relay.SetRoomProperties(new Dictionary<string, object?> { [RoomDataKey] = _heldRoomData },
                new Dictionary<string, object?> { [RoomDataKey] = null }))
            _roomDataRestoreAllowedAt = now + RoomDataRetrySeconds;
    }

    /// <summary>
    /// Automatic flow: the master of a room in which no member sends an anchor (nobody there holds a frame: its first
    /// master left before sharing one, or every member aligned to it left) places the co-location anchor, once every
    /// other member has had the time to send the frame it holds.
    /// </summary>
    private void CheckFrameFallback(double now)
    {
        bool frameless = Controller.automaticCoLocation && Relay.IsMasterClient && HeldFrame is null
            && !Controller.colocationAnchor.IsAlive() && !_publishers.AnySender;
        if (!frameless)
        {
            _frameFallbackDueAt = null;
            return;
        }
        var others = Relay.CurrentRoom!.Members.Count(member => !member.IsInactive);
        _frameFallbackDueAt ??= now + RestoreSettleSeconds + RestoreDelayPerRank * others + FrameFallbackMarginSeconds;
        if (now < _frameFallbackDueAt) return;
        _frameFallbackDueAt = null;
        Log("RestoreRoom: nobody in the room holds a frame; placing the co-location anchor");
        Controller.PlaceAnchorAtRoot();
        StartRoutine(SendPlacedFrame(Controller.colocationAnchor));
    }

    /// <summary>
    /// The anchor placed for a room that had lost its frame goes to the room at once, not when the next member enters:
    /// a member still loading the lost frame is to align to this one instead.
    /// </summary>
    private IEnumerator SendPlacedFrame(SharedAnchor? placed)
    {
        while (placed.IsAlive() && placed.GetComponent<SpatialAnchor>() is { Created: false }) yield return Wait.NextFrame;
        if (!placed.IsAlive() || !Relay.InRoom) yield break;
        Controller.AddSharedAnchorToLocalPlayer(placed);
        placed.RepublishToRoom();
    }

    /// <summary>This member's place among the room's active members in actor order; the master is 0.</summary>
    private int ActiveRank()
    {
        int me = Relay.LocalActorNumber, rank = 0;
        foreach (var member in Relay.CurrentRoom!.Members)
            if (!member.IsInactive && member.ActorNumber < me) rank++;
        return rank;
    }

    /// <summary>A "roomData" value arrived or was written: this member holds it from now on.</summary>
    private void HoldRoomData(byte[] bytes)
    {
        _heldRoomData = bytes;
        _roomDataRestoreAllowedAt = 0;
    }

    private void OnRoomDataRestoreRefused(IReadOnlyList<string> keys)
    {
        if (keys.Contains(RoomDataKey)) _roomDataRestoreAllowedAt = World.Time.TimeSinceStart + RoomDataRetrySeconds;
    }

    /// <summary>
    /// On entering a room, afresh or again: who sends what is learnt anew from the buffered packets that follow the
    /// join. A room that came back empty under its old name holds none, whatever this member's actor number; after a
    /// true rejoin the relay keeps this member's own packets but does not hand them back, so it sends its frame once more.
    /// </summary>
    private void StartRoomRestoration()
    {
        _publishers.StartRoom();
        _anchorRestoreDueAt = null;
        _frameFallbackDueAt = null;
        _republishing = null;
        _roomDataRestoreAllowedAt = 0;
    }

    private void OnMemberLeftForRestoration(IRoomMember member)
    {
        if (member.IsInactive) return;
        _publishers.Forget(member.ActorNumber);
        // The remaining members' places changed: each waits its turn again.
        _anchorRestoreDueAt = null;
    }

    private void OnMasterClientSwitched(IRoomMember? newMaster)
    {
        _anchorRestoreDueAt = null;
        _frameFallbackDueAt = null;
    }
}
