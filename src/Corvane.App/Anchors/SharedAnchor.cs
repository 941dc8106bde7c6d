using System.Collections;
using Corvane.App.App;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Platform.Anchors;
using Corvane.Platform.Multiplayer;

namespace Corvane.App.Anchors;

/// <summary>
/// The panel and the share flow of a spatial anchor: shows the anchor's UUID, saves it locally, hides or
/// erases it, saves it to the cloud and shares it with the room's users, publishes its UUID once shared, and
/// aligns the player to it. Its state shows only as the colours of three icons.
/// </summary>
public sealed class SharedAnchor : ShareableAnchor
{
    private const string CanvasName = "Canvas";
    private static readonly Color Red = new(1f, 0f, 0f, 1f);

    public TextWidget? anchorName;
    public Image? saveIcon;
    public GameObject? shareButton;
    public Image? shareIcon;
    public Image? alignIcon;
    public Color grayColor;
    public Color greenColor;

    public bool IsSavedLocally
    {
        set => SetIcon(saveIcon, value);
    }

    public bool IsSelectedForAlign
    {
        set => SetIcon(alignIcon, value);
    }

    private bool IsSelectedForShare
    {
        set => SetIcon(shareIcon, value);
    }

    private AlignPlayer? _alignPlayer;

    protected override void OnCreate()
    {
        base.OnCreate();
        _alignPlayer = World.Singletons.Collaborator<AlignPlayer>(this);
    }

    protected override void OnStart() => StartRoutine(ShowAnchorOnceCreated());

    private IEnumerator ShowAnchorOnceCreated()
    {
        yield return WaitForAnchorCreation();
        if (!_spatialAnchor.IsAlive()) yield break;
        if (anchorName is not null) anchorName.Text = _spatialAnchor.Uuid.ToString("D");

        if (_controller.IsAlive() && _controller.automaticCoLocation)
            Transform.FindChild(CanvasName)?.GameObject.SetActive(false);
    }

    public void OnSaveLocalButtonPressed()
    {
        Log("OnSaveLocalButtonPressed: saving anchor");
        if (!_spatialAnchor.IsAlive()) return;
        _spatialAnchor.Save((anchor, success) =>
        {
            if (!success) return;
            IsSavedLocally = true;
            LoaderOnController()?.AddLocallySavedAnchor(anchor);
        });
    }

    public void OnHideButtonPressed()
    {
        Log("OnHideButtonPressed: hiding anchor");
        Destroy(GameObject);
    }

    public void OnEraseButtonPressed()
    {
        Log("OnEraseButtonPressed: erasing anchor");
        if (!_spatialAnchor.IsAlive()) return;
        _spatialAnchor.Erase((anchor, success) =>
        {
            if (!success) return;
            LoaderOnController()?.RemoveLocallySavedAnchor(anchor);
            Destroy(GameObject);
        });
    }

    public void OnShareButtonPressed()
    {
        Log("OnShareButtonPressed");
        if (!IsReadyToShare()) return;
        IsSelectedForShare = true;
        SaveToCloudThenShare();
    }

    public override void ReshareAnchor()
    {
        if (!IsReadyToShare()) return;
        Log("ReshareAnchor: re-sharing anchor with all users in the room");
        IsSelectedForShare = true;
        var users = RoomSpaceUsers.FromUsers(World);
        SpatialAnchor.Share([_spatialAnchor!], users, OnShareComplete);
    }

    public void OnAlignButtonPressed()
    {
        Log("OnAlignButtonPressed: aligning to anchor");
        if (_alignPlayer.IsAlive()) _alignPlayer.SetAlignmentAnchor(this);
    }

    public void DisableShareIcon()
    {
        if (shareButton is not null) shareButton.SetActive(false);
    }

    public bool IsReadyToShare()
    {
        if (!IsConnectedToRelay())
        {
            Log("Can't share - no users to share with because you are no longer connected to the relay network");
            return false;
        }
        return HasUsersAndAnchor();
    }

    /// <summary>
    /// Saves the anchor to the cloud, then shares it with every user of the room. A failed save is tried again
    /// after a delay that grows with each failure in a row, so a cloud that is down is not hammered.
    /// </summary>
    public void SaveToCloudThenShare()
    {
        if (!_spatialAnchor.IsAlive()) return;
        _spatialAnchor.Save(AnchorStorageOptions.Cloud, (anchor, success) =>
        {
            if (!success)
            {
                Log("Saving anchor(s) failed. Retrying...");
                SaveToCloudAgainLater(nameof(SaveToCloudThenShare));
                return;
            }
            OnCloudSaveSucceeded();
            SpatialAnchor.Share([anchor], RoomSpaceUsers.FromUserList(World), OnShareComplete);
            if (_controller.IsAlive()) _controller.AddSharedAnchorToLocalPlayer(this);
        });
    }

    /// <summary>Completion of every share started here: a failure turns the share icon red and tries again, a success publishes the UUID.</summary>
    public static void OnShareComplete(IReadOnlyList<SpatialAnchor> anchors, AnchorResult result) =>
        CompleteShare<SharedAnchor>(anchors, result);

    protected override void ShowShareResult(bool shared)
    {
        if (!shared && shareIcon is not null) shareIcon.Color = Red;
    }

    private void SetIcon(Image? icon, bool on)
    {
        if (icon is not null) icon.Color = on ? greenColor : grayColor;
    }

    private SharedAnchorLoader? LoaderOnController() =>
        _controller.IsAlive() ? _controller.GameObject.GetComponent<SharedAnchorLoader>() : null;

    private bool IsConnectedToRelay() =>
        World.Services.TryGet<IMultiplayerService>(out var relay) && relay.IsConnected;
}
