using System.Collections;
using System.Globalization;
using Corvane.App.App;
using Corvane.App.Session;
using Corvane.Engine;
using Corvane.Platform.Anchors;
using Corvane.Platform.Multiplayer;

namespace Corvane.App.Anchors;

/// <summary>
/// Turns anchor UUIDs into anchor objects: asks the runtime to load them from the local or the cloud store,
/// makes one object per loaded anchor from the anchor template, binds it, waits for its creation and prepares
/// its anchor component for where it came from. In automatic co-location it also waits for the anchor's
/// localisation, aligns to it and starts the session. A UUID is loaded once: one loaded or being loaded is not
/// asked for again, and a cloud load that does not bring an anchor back (failed, or not shared with this user yet)
/// is tried again after a growing delay while this headset is in a room. The local anchor store lives in the
/// other half of this class.
/// </summary>
public sealed partial class SharedAnchorLoader : Behaviour
{
    public AnchorQueryMode queryMode = AnchorQueryMode.CLOUD;

    /// <summary>In automatic co-location, the shared anchor of the most recently bound anchor.</summary>
    public SharedAnchor? colocationAnchor;

    private readonly HashSet<Guid> _anchorsToRetryLoading = new();
    private readonly HashSet<Guid> _loadedAnchorUuids = new();

    /// <summary>UUIDs asked of a store and not bound yet, a retry pending included.</summary>
    private readonly HashSet<Guid> _loadingAnchorUuids = new();

    public static SharedAnchorLoader? Instance => SingleInstance<SharedAnchorLoader>.Value;

    /// <summary>The controller that adds the loader beside itself, resolved at creation.</summary>
    private SampleController? _controller;

    /// <summary>Resolved at the first run: the session manager is created after the controller that adds the loader.</summary>
    private RelayAnchorManager? _relayAnchorManager;

    protected override void OnCreate()
    {
        if (!World.Singletons.ClaimOrDestroy(this)) return;
        _controller = World.Singletons.Collaborator<SampleController>(this);
        ReadLocallySavedAnchors();
    }

    protected override void OnStart() => _relayAnchorManager = World.Singletons.Collaborator<RelayAnchorManager>(this);

    private void Log(string message)
    {
        if (_controller.IsAlive()) _controller.Log(message);
    }

    private void LogError(string message)
    {
        if (_controller.IsAlive()) _controller.LogError(message);
    }

    public void LoadAnchorsFromRemote(HashSet<Guid> uuids)
    {
        Log($"LoadAnchorsFromRemote: uuids count: {uuids.Count}");
        uuids.ExceptWith(_loadedAnchorUuids);
        uuids.ExceptWith(_loadingAnchorUuids);
        if (uuids.Count == 0)
        {
            Log("LoadAnchorsFromRemote: no new anchors to load, return");
            return;
        }
        foreach (var uuid in uuids)
            Log($"LoadAnchorsFromRemote: uuid: {uuid:D}");
        _loadingAnchorUuids.UnionWith(uuids);

        if (_controller.IsAlive() && _controller.cachedAnchorSample)
            RetrieveAnchorsFromLocal([.. uuids], AnchorQueryMode.LOCAL_THEN_CLOUD);
        else
            RetrieveAnchorsFromCloud([.. uuids], AnchorQueryMode.CLOUD);
    }

    public void RetrieveAnchorsFromLocal(Guid[] anchorIds, AnchorQueryMode newQueryMode)
    {
        queryMode = newQueryMode;
        Log(string.Format("{0}: {1} anchors to load", nameof(RetrieveAnchorsFromLocal), anchorIds.Length));
        var options = new AnchorLoadOptions(AnchorStorageLocation.Local, anchorIds, MaxAnchorCount: 0, TimeoutSeconds: 0);
        if (newQueryMode == AnchorQueryMode.LOCAL_THEN_CLOUD)
            SpatialAnchor.LoadUnboundAnchors(options, found => OnLocalLoadBeforeCloudComplete(anchorIds, found));
        else
            SpatialAnchor.LoadUnboundAnchors(options, OnLoadUnboundAnchorComplete);
    }

    public void RetrieveAnchorsFromCloud(Guid[] anchorIds, AnchorQueryMode newQueryMode) =>
        RetrieveAnchorsFromCloud(anchorIds, newQueryMode, new RetryBackoff());

    private void RetrieveAnchorsFromCloud(Guid[] anchorIds, AnchorQueryMode newQueryMode, RetryBackoff backoff)
    {
        queryMode = newQueryMode;
        Log(nameof(RetrieveAnchorsFromCloud));
        _loadingAnchorUuids.UnionWith(anchorIds);
        var options = new AnchorLoadOptions(AnchorStorageLocation.Cloud, anchorIds, MaxAnchorCount: 0, TimeoutSeconds: 0);
        SpatialAnchor.LoadUnboundAnchors(options, found =>
        {
            OnLoadUnboundAnchorComplete(found);
            var missing = anchorIds.Where(id => found is null || !Array.Exists(found, unbound => unbound.Uuid == id)).ToArray();
            if (missing.Length > 0 && !IsDestroyed) StartRoutine(RetryCloudLoad(missing, newQueryMode, backoff));
        });
    }

    /// <summary>
    /// Asks the cloud again, after the backoff's delay, for the anchors a cloud load did not bring back: the load
    /// failed, or the anchor's owner has not shared it with this user yet. Outside a room nobody shares with this
    /// user, so the anchors are let go; a packet that names them later loads them afresh.
    /// </summary>
    private IEnumerator RetryCloudLoad(Guid[] missing, AnchorQueryMode mode, RetryBackoff backoff)
    {
        var delay = backoff.NextDelay();
        Log(string.Format(CultureInfo.InvariantCulture,
            "RetrieveAnchorsFromCloud: {0} anchors not loaded, trying again in {1:0.0#} s", missing.Length, delay));
        yield return Wait.Seconds(delay);
        var stillMissing = missing.Where(id => !_loadedAnchorUuids.Contains(id)).ToArray();
        if (stillMissing.Length == 0) yield break;
        if (!IsInRoom())
        {
            Log("RetrieveAnchorsFromCloud: not in a room, no longer loading " + stillMissing.Length + " anchors");
            _loadingAnchorUuids.ExceptWith(stillMissing);
            yield break;
        }
        RetrieveAnchorsFromCloud(stillMissing, mode, backoff);
    }

    private bool IsInRoom() => World.Services.TryGet<IMultiplayerService>(out var relay) && relay.InRoom;

    public void OnLoadUnboundAnchorComplete(UnboundAnchor[]? unboundAnchors)
    {
        Log(nameof(OnLoadUnboundAnchorComplete));
        if (unboundAnchors is null)
        {
            Log("OnLoadUnboundAnchorComplete: Failed to query anchors - LoadUnboundAnchors returned null.");
            return;
        }
        StartRoutine(BindAnchorsCoroutine(unboundAnchors));
    }

    /// <summary>
    /// The local half of a local-then-cloud load: binds what the local store had and sends the UUIDs it did not
    /// have (all of them when the local query failed) to the cloud.
    /// </summary>
    private void OnLocalLoadBeforeCloudComplete(Guid[] requested, UnboundAnchor[]? found)
    {
        _anchorsToRetryLoading.UnionWith(requested);
        if (found is not null)
            foreach (var unbound in found)
                _anchorsToRetryLoading.Remove(unbound.Uuid);
        OnLoadUnboundAnchorComplete(found);
        // Another load may have started meanwhile; the anchors missing here still go on to the cloud.
        queryMode = AnchorQueryMode.LOCAL_THEN_CLOUD;
        RetryLoadingAnchors();
    }

    /// <summary>Loads from the cloud the anchors that a local-then-cloud load did not find locally.</summary>
    public void RetryLoadingAnchors()
    {
        if (queryMode != AnchorQueryMode.LOCAL_THEN_CLOUD || _anchorsToRetryLoading.Count == 0) return;
        Log(nameof(RetryLoadingAnchors));
        Guid[] retry = [.. _anchorsToRetryLoading];
        _anchorsToRetryLoading.Clear();
        RetrieveAnchorsFromCloud(retry, AnchorQueryMode.LOCAL_THEN_CLOUD);
    }

    private IEnumerator BindAnchorsCoroutine(UnboundAnchor[] unboundAnchors)
    {
        Log(nameof(BindAnchorsCoroutine));
        foreach (var unbound in unboundAnchors)
        {
            var anchorToBind = InstantiateUnboundAnchor();
            if (anchorToBind is null)
            {
                LogError("BindAnchorsCoroutine: anchorToBind is null");
                _loadingAnchorUuids.Remove(unbound.Uuid);
                continue;
            }

            Log("Binding Anchor...");
            try
            {
                unbound.BindTo(anchorToBind);
            }
            catch (AnchorBindingException e)
            {
                Log("UnboundAnchor.BindTo has failed");
                Destroy(anchorToBind.GameObject);
                World.Log.Error($"BindAnchorsCoroutine: {e.Message}");
                // This anchor and the rest of the load stay unbound; a later packet may load them again.
                foreach (var left in unboundAnchors.SkipWhile(u => !ReferenceEquals(u, unbound)))
                    _loadingAnchorUuids.Remove(left.Uuid);
                yield break;
            }
            AnnounceIfSharedAgain(anchorToBind);

            while (anchorToBind.IsAlive() && anchorToBind.PendingCreation)
            {
                yield return Wait.EndOfFrame;
                Log("Waiting on pending anchor creation...");
            }

            Log(string.Format("Anchor created and bound to cloud anchor {0}", unbound.Uuid.ToString("D")));
            _loadedAnchorUuids.Add(unbound.Uuid);
            _loadingAnchorUuids.Remove(unbound.Uuid);

            if (_controller.IsAlive() && _controller.automaticCoLocation && anchorToBind.GameObject.IsAlive())
            {
                colocationAnchor = anchorToBind.GameObject.GetComponent<SharedAnchor>();
                StartRoutine(WaitingForAnchorLocalization());
            }
        }
    }

    /// <summary>Makes one anchor object from the controller's anchor template and prepares it for the current query mode.</summary>
    public SpatialAnchor? InstantiateUnboundAnchor()
    {
        var templateName = _controller.IsAlive() ? _controller.anchorPrefab : null;
        if (string.IsNullOrEmpty(templateName) || !World.Templates.TryGet(templateName, out var template)) return null;
        var gameObject = template.Instantiate();
        var anchor = gameObject.GetComponent<SpatialAnchor>();

        var shared = gameObject.GetComponent<SharedAnchor>();
        if (shared is not null && queryMode == AnchorQueryMode.CLOUD)
            shared.DisableShareIcon();

        var cached = gameObject.GetComponent<CachedSharedAnchor>();
        if (cached is not null)
        {
            if (queryMode != AnchorQueryMode.CLOUD) cached.IsSavedLocally = true;
            if (queryMode == AnchorQueryMode.LOCAL_THEN_SHARE)
            {
                cached.IsSavedLocally = true;
                cached.IsAnchorShared = false;
            }
            else
            {
                cached.IsAnchorShared = true;
            }
        }
        return anchor;
    }

    /// <summary>
    /// The last cached anchor, brought back to be shared again, is announced to the room at once. That waits for
    /// the binding: before it the new component has no UUID of its own to announce.
    /// </summary>
    private void AnnounceIfSharedAgain(SpatialAnchor anchor)
    {
        if (queryMode != AnchorQueryMode.LOCAL_THEN_SHARE) return;
        anchor.GameObject.GetComponent<CachedSharedAnchor>()?.SendLocalAnchor();
    }

    private IEnumerator WaitingForAnchorLocalization()
    {
        while (true)
        {
            var anchor = colocationAnchor.IsAlive() ? colocationAnchor.GameObject.GetComponent<SpatialAnchor>() : null;
            // The anchor to watch was hidden or lost its anchor component: nothing will localise.
            if (anchor is null) yield break;
            if (anchor.Localized) break;
            Log("WaitingForAnchorLocalization...");
            yield return Wait.NextFrame;
        }
        Log("WaitingForAnchorLocalization: Anchor Localized");
        // A member aligned to the room's frame keeps it: the room has one frame, and those in it never jump.
        if (AlignPlayer.Instance?.AlignedAnchor is { } held && held != colocationAnchor)
        {
            Log("WaitingForAnchorLocalization: already aligned to the room's anchor " + held.AnchorUuid.ToString("D") + "; not aligning again");
            yield break;
        }
        colocationAnchor!.OnAlignButtonPressed();
        if (_relayAnchorManager.IsAlive()) _relayAnchorManager.SessionStart();
    }
}
