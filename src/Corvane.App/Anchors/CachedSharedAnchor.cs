using System.Collections;
using Corvane.App.App;
using Corvane.App.Session;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Platform.Anchors;

namespace Corvane.App.Anchors;

/// <summary>
/// The anchor of the cached-anchor flow. It has no buttons: once its anchor exists it saves it locally and
/// remembers it as the last cached anchor, saves it to the cloud, shares it with the room, publishes its UUID
/// and aligns the player to it. Made by the loader for a received UUID it only aligns. One image shows its
/// state: white while the share is prepared, green when loaded or shared, red when the share failed. A failed
/// cloud save or share is tried again after a delay that grows with each failure in a row.
/// <para>
/// The room's "userids" arrive over the relay in their own time, not on the flow's timers: a share that finds nobody
/// registered yet (this headset's own registration is still on its way) starts once somebody is, and an ID that is
/// registered after the re-share that followed its member's entry is shared with as soon as it appears.
/// </para>
/// </summary>
public sealed class CachedSharedAnchor : ShareableAnchor
{
    private const float DelayBeforeSaving = 0.1f;
    private const float DelayBeforeSharing = 0.5f;
    private const float DelayBeforeAligning = 0.1f;
    private static readonly Color White = new(1f, 1f, 1f, 1f);
    private static readonly Color Green = new(0f, 1f, 0f, 1f);
    private static readonly Color Red = new(1f, 0f, 0f, 1f);

    public bool IsSavedLocally;
    public bool IsAutoAlign = true;
    public bool anchorSuccessfullyShared;
    public Image? sharedAnchorImage;

    /// <summary>Whether the anchor counts as shared already; setting it, to either value, turns the image green.</summary>
    public bool IsAnchorShared
    {
        get => anchorSuccessfullyShared;
        set
        {
            anchorSuccessfullyShared = value;
            SetImage(Green);
        }
    }

    private AlignPlayer? _alignPlayer;
    private bool _placedHere;

    /// <summary>The user IDs the latest share started here was asked to reach.</summary>
    private readonly HashSet<ulong> _sharedWith = new();

    /// <summary>A share stopped because "userids" held nobody; it starts once somebody is registered.</summary>
    private bool _shareWaitsForUsers;

    /// <summary>The controller placed this anchor on this headset (it was not loaded).</summary>
    public void MarkPlacedHere() => _placedHere = true;

    /// <summary>
    /// Another anchor was placed on this headset after this one: that one is the room's anchor now, so this one
    /// is neither remembered, shared, sent nor aligned to. Two quick placements would otherwise leave the room
    /// split between them.
    /// </summary>
    public bool IsSuperseded =>
        _placedHere && _controller.IsAlive() && _controller.LatestPlacedAnchor is { } latest && latest != GameObject;

    protected override bool MayPublish => !IsSuperseded;

    /// <summary>Stops the flow of an anchor that gave way to a newer one, saying so once.</summary>
    private bool GaveWay()
    {
        if (!IsSuperseded) return false;
        if (!_reportedGivingWay) Log($"CachedSharedAnchor: {AnchorUuid:D} gave way to the anchor placed after it; it is not cached, shared or aligned to");
        _reportedGivingWay = true;
        return true;
    }

    private bool _reportedGivingWay;

    protected override void OnCreate()
    {
        base.OnCreate();
        _alignPlayer = World.Singletons.Collaborator<AlignPlayer>(this);
    }

    protected override void OnStart() => StartRoutine(RunFlow());

    private IEnumerator RunFlow()
    {
        yield return WaitForAnchorCreation();
        if (!_spatialAnchor.IsAlive()) yield break;

        yield return Wait.Seconds(DelayBeforeSaving);
        if (GaveWay()) yield break;
        if (!IsSavedLocally)
        {
            SaveLocal();
            yield return Wait.EndOfFrame;
        }

        if (anchorSuccessfullyShared)
        {
            // Of several anchors announced one after another, the room is aligned to the last.
            if (IsAutoAlign && IsLatestAnnounced()) AlignToAnchor();
            yield break;
        }

        yield return Wait.Seconds(DelayBeforeSharing);
        if (GaveWay()) yield break;
        SetImage(White);
        ShareAnchor();
        if (IsAutoAlign) AlignToAnchor();
    }

    public void SaveLocal()
    {
        Log(nameof(SaveLocal));
        if (!_spatialAnchor.IsAlive()) return;
        _spatialAnchor.Save((anchor, success) =>
        {
            if (!success) return;
            IsSavedLocally = true;
            if (GaveWay()) return;
            var uuid = anchor.Uuid.ToString("D");
            var preferences = anchor.World.Preferences;
            preferences.SetString(SharedAnchorLoader.CachedAnchorUuidKey, uuid);
            preferences.Save();
            Log("CachedSharedAnchor: SaveLocal: done, uuid: " + uuid);
        });
    }

    public bool IsReadyToShare() => HasUsersAndAnchor();

    /// <summary>Saves the anchor to the cloud, then shares it with the room; a failed save is tried again after a growing delay.</summary>
    public void ShareAnchor()
    {
        Log(nameof(ShareAnchor));
        if (!IsReadyToShare())
        {
            if (_spatialAnchor.IsAlive() && !_shareWaitsForUsers)
            {
                _shareWaitsForUsers = true;
                StartRoutine(ShareOnceUsersAreRegistered());
            }
            return;
        }
        _spatialAnchor!.Save(AnchorStorageOptions.Cloud, (anchor, success) =>
        {
            if (!success)
            {
                Log("Saving anchor(s) failed. Possible reasons include an unsupported device.");
                SaveToCloudAgainLater(nameof(ShareAnchor));
                return;
            }
            OnCloudSaveSucceeded();
            if (GaveWay()) return;
            if (_controller.IsAlive()) _controller.colocationCachedAnchor = this;
            var users = RoomSpaceUsers.FromUsers(World);
            RememberSharedWith(users);
            SpatialAnchor.Share([anchor], users, OnShareComplete);
        });
    }

    /// <summary>
    /// Waits until "userids" holds somebody to share with, then shares. The text is read again only when it changes,
    /// so a foreign value is reported once per change, not once per frame.
    /// </summary>
    private IEnumerator ShareOnceUsersAreRegistered()
    {
        var seen = RelayAnchorManager.CurrentUserIdsText(World);
        while (_spatialAnchor.IsAlive())
        {
            yield return Wait.NextFrame;
            var now = RelayAnchorManager.CurrentUserIdsText(World);
            if (now == seen) continue;
            seen = now;
            if (RoomSpaceUsers.ShareableCount(World) > 0) break;
        }
        _shareWaitsForUsers = false;
        if (!_spatialAnchor.IsAlive() || GaveWay()) yield break;
        ShareAnchor();
    }

    /// <summary>
    /// "userids" changed: when it holds an ID the latest share did not reach (its member registered after the re-share
    /// that followed their entry, or their ID came late), the anchor is shared again now.
    /// </summary>
    public void ShareWithNewlyRegisteredUsers()
    {
        if (!_spatialAnchor.IsAlive() || IsSuperseded) return;
        foreach (var id in RelayAnchorManager.GetUserList(World))
            if (id != 0 && !_sharedWith.Contains(id))
            {
                ReshareAnchor();
                return;
            }
    }

    private void RememberSharedWith(List<SpaceUser> users)
    {
        _sharedWith.Clear();
        foreach (var user in users) _sharedWith.Add(user.UserId);
    }

    public override void ReshareAnchor()
    {
        Log(nameof(ReshareAnchor));
        if (!IsReadyToShare()) return;
        var users = RoomSpaceUsers.FromUsers(World);
        RememberSharedWith(users);
        SpatialAnchor.Share([_spatialAnchor!], users, OnShareComplete);
    }

    /// <summary>Completion of every share started here: colours the image, tries a failed share again and publishes the UUID once.</summary>
    public static void OnShareComplete(IReadOnlyList<SpatialAnchor> anchors, AnchorResult result) =>
        CompleteShare<CachedSharedAnchor>(anchors, result);

    protected override void ShowShareResult(bool shared) => SetImage(shared ? Green : Red);

    /// <summary>Announces the anchor to the users in the room now, unbuffered.</summary>
    public void SendLocalAnchor()
    {
        var uuid = AnchorUuid;
        Log($"SendLocalAnchor: uuid: {uuid:D}");
        if (_relayAnchorManager.IsAlive()) _relayAnchorManager.PublishAnchorUuids([uuid], 1, isBuffered: false);
    }

    public void AlignToAnchor()
    {
        Log($"AlignToAnchor: uuid: {AnchorUuid:D}");
        Invoke(nameof(WaitAlignToAnchor), DelayBeforeAligning);
    }

    public void WaitAlignToAnchor()
    {
        if (GaveWay()) return;
        Log($"WaitAlignToAnchor: uuid: {AnchorUuid:D}");
        if (_alignPlayer.IsAlive()) _alignPlayer.AlignToCachedAnchor(this);
    }

    private bool IsLatestAnnounced() =>
        _controller.IsAlive() && _controller.GameObject.GetComponent<SharedAnchorLoader>() is { } loader ? loader.IsLatestAnnounced(AnchorUuid) : true;

    private void SetImage(Color color)
    {
        if (sharedAnchorImage is not null) sharedAnchorImage.Color = color;
    }
}
