using System.Collections;
using System.Globalization;
using Corvane.App.App;
using Corvane.App.Session;
using Corvane.Engine;
using Corvane.Platform.Anchors;

namespace Corvane.App.Anchors;

/// <summary>
/// What both kinds of anchor component do alike: find the anchor component beside them, wait until the runtime
/// has created it, try a failed cloud save again, and complete a share. A failed share is tried again (through
/// <see cref="ReshareAnchor"/>) after a delay that grows with each failure in a row, for as long as the component
/// lives and the share can start. The anchor's UUID is published to the room, buffered so that later members get
/// it too, after its first successful share only: shares that follow reach the same members through that packet.
/// </summary>
public abstract class ShareableAnchor : Behaviour
{
    protected SpatialAnchor? _spatialAnchor;

    private readonly RetryBackoff _cloudSaveBackoff = new();
    private readonly RetryBackoff _shareBackoff = new();
    private bool _publishedToRoom;

    /// <summary>True once the anchor's UUID has been published to the room.</summary>
    public bool IsPublishedToRoom => _publishedToRoom;

    /// <summary>The anchor's UUID; empty while there is no anchor component.</summary>
    public Guid AnchorUuid => _spatialAnchor.IsAlive() ? _spatialAnchor.Uuid : Guid.Empty;

    /// <summary>
    /// Publishes the anchor's UUID again in a buffered packet and shares it again with every user of the room: the room
    /// lost the packet it had (its sender left, or the room started afresh). The packet goes first, since it tells the
    /// room that a member holds the frame; the receivers keep asking the cloud until the share is through.
    /// </summary>
    public void RepublishToRoom()
    {
        if (!_spatialAnchor.IsAlive() || _relayAnchorManager is not { } manager || !manager.IsAlive()) return;
        manager.PublishAnchorUuids([_spatialAnchor.Uuid], 1, isBuffered: true);
        _publishedToRoom = true;
        ReshareAnchor();
    }

    /// <summary>Whether this anchor's UUID may go to the room; an anchor this headset no longer aligns the room to may not.</summary>
    protected virtual bool MayPublish => true;

    /// <summary>Shares the anchor again with every user now in the room.</summary>
    public abstract void ReshareAnchor();

    /// <summary>Shows the outcome of a share on the anchor's own widgets.</summary>
    protected abstract void ShowShareResult(bool shared);

    /// <summary>The controller and session manager, resolved when the anchor is created (both are scene-wide and made first).</summary>
    protected SampleController? _controller;
    protected RelayAnchorManager? _relayAnchorManager;

    protected override void OnCreate()
    {
        _spatialAnchor = GameObject.GetComponent<SpatialAnchor>();
        _controller = World.Singletons.Collaborator<SampleController>(this);
        _relayAnchorManager = World.Singletons.Collaborator<RelayAnchorManager>(this);
    }

    /// <summary>Reports on the controller's log while the controller is there (it goes first when the scene ends).</summary>
    protected void Log(string message)
    {
        if (_controller.IsAlive()) _controller.Log(message);
    }

    /// <summary>True when the room has users to share with and the anchor component is still there; logs why not.</summary>
    protected bool HasUsersAndAnchor()
    {
        if (RoomSpaceUsers.ShareableCount(World) == 0)
        {
            Log("Can't share - no users to share with or can't get the user ids through relay custom properties");
            return false;
        }
        if (!_spatialAnchor.IsAlive())
        {
            Log("Can't share - no associated spatial anchor");
            return false;
        }
        return true;
    }

    /// <summary>Waits while the anchor component is being created; one that is gone by then takes its object with it.</summary>
    protected IEnumerator WaitForAnchorCreation()
    {
        while (_spatialAnchor.IsAlive() && !_spatialAnchor.Created)
            yield return Wait.NextFrame;
        if (!_spatialAnchor.IsAlive()) Destroy(GameObject);
    }

    /// <summary>After a failed cloud save: runs <paramref name="retryMethod"/> again once the backoff's delay has passed.</summary>
    protected void SaveToCloudAgainLater(string retryMethod)
    {
        if (!IsDestroyed) Invoke(retryMethod, _cloudSaveBackoff.NextDelay());
    }

    protected void OnCloudSaveSucceeded()
    {
        _cloudSaveBackoff.Reset();
        Log("Successfully saved anchor(s) to the cloud");
    }

    /// <summary>
    /// The completion of a share started by a component of kind <typeparamref name="T"/>: logs the result; on
    /// failure shows it and schedules a new try for each anchor; on success shows it and publishes the UUIDs of
    /// the anchors not published before.
    /// </summary>
    protected static void CompleteShare<T>(IReadOnlyList<SpatialAnchor> anchors, AnchorResult result) where T : ShareableAnchor
    {
        // A share always names its anchors; the world they live in is the one to report to.
        if (anchors.Count == 0) return;
        var world = anchors[0].World;
        ControllerLog.Write(world, "OnShareComplete Result: " + result);
        if (result != AnchorResult.Success)
        {
            foreach (var anchor in anchors)
                if (ComponentOf<T>(anchor) is { } failed)
                {
                    failed.ShowShareResult(false);
                    failed.ShareAgainLater();
                }
            return;
        }

        var uuids = new List<Guid>(anchors.Count);
        var unpublished = new List<T>(anchors.Count);
        foreach (var anchor in anchors)
        {
            ControllerLog.Write(world, $"OnShareComplete: space: {anchor.Space}, uuid: {anchor.Uuid:D}");
            var shared = ComponentOf<T>(anchor);
            shared?.OnShared();
            if (shared is { _publishedToRoom: true } or { MayPublish: false }) continue;
            if (shared is not null) unpublished.Add(shared);
            uuids.Add(anchor.Uuid);
        }
        if (uuids.Count == 0)
        {
            ControllerLog.Write(world, "OnShareComplete: the room has been sent the anchor already");
            return;
        }
        // The session manager is scene-wide and made before any anchor; a scene without one cannot tell the room, and the
        // anchors stay unpublished so that a share after it is fixed publishes them.
        if (world.Singletons.Get<RelayAnchorManager>() is not { } manager)
        {
            world.Log.Error(MissingManagerMessage);
            return;
        }
        foreach (var shared in unpublished) shared._publishedToRoom = true;
        manager.PublishAnchorUuids([.. uuids], (uint)uuids.Count, isBuffered: true);
    }

    private const string MissingManagerMessage =
        "OnShareComplete: the scene has no RelayAnchorManager, so the shared anchors cannot be published to the room";

    private void OnShared()
    {
        _shareBackoff.Reset();
        CancelInvoke(nameof(ReshareAnchor));
        ShowShareResult(true);
    }

    private void ShareAgainLater()
    {
        if (IsDestroyed) return;
        var delay = _shareBackoff.NextDelay();
        Log(string.Format(CultureInfo.InvariantCulture, "OnShareComplete: sharing again in {0:0.0#} s", delay));
        CancelInvoke(nameof(ReshareAnchor));
        Invoke(nameof(ReshareAnchor), delay);
    }

    private static T? ComponentOf<T>(SpatialAnchor anchor) where T : ShareableAnchor =>
        anchor.IsAlive() ? anchor.GameObject.GetComponent<T>() : null;
}
