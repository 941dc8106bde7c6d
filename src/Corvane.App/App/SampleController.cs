using Corvane.App.Anchors;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.App.App;

/// <summary>
/// The application controller: the paged on-screen log, the anchor placement mode, the flow settings of the
/// scene and the anchors the local user has shared. One per scene, reached through <see cref="Instance"/>.
/// </summary>
public sealed partial class SampleController : Behaviour
{
    /// <summary>Runs the automatic co-location flow.</summary>
    public bool automaticCoLocation;

    /// <summary>Runs the cached-anchor flow.</summary>
    public bool cachedAnchorSample;

    /// <summary>The co-location anchor placed on this headset; replaced by every placement.</summary>
    public SharedAnchor? colocationAnchor;

    /// <summary>The anchor of the cached-anchor flow, set once its cloud save succeeded.</summary>
    public CachedSharedAnchor? colocationCachedAnchor;

    /// <summary>Tracked pose of the right controller; the placement preview rides on it.</summary>
    public Transform? rightHandAnchor;

    /// <summary>Shown while placement mode is on.</summary>
    public GameObject? placementPreview;

    /// <summary>Where a placed anchor is created.</summary>
    public Transform? placementRoot;

    /// <summary>The on-screen log, shown one page at a time.</summary>
    public TextWidget? logText;

    /// <summary>Page indicator of the on-screen log.</summary>
    public TextWidget? pageText;

    /// <summary>Name of the anchor template.</summary>
    public string anchorPrefab = "";

    /// <summary>Anchors the local user has shared, in the order first added; never shrinks, each anchor once.</summary>
    public List<SharedAnchor> sharedanchorList = new();

    public static SampleController? Instance => SingleInstance<SampleController>.Value;

    protected override void OnCreate()
    {
        World.Singletons.ClaimOrDestroyButFinishCreation(this);

        GameObject.AddComponent<SharedAnchorLoader>();
        AttachPlacementPreview();
        FindPointingRay();
    }

    protected override void OnUpdate() => PlaceAnchorOnTrigger();

    /// <summary>
    /// Adds the anchor unless it is listed already: every change of "userids" re-shares each entry, so a second
    /// entry would share and publish the same anchor twice for every member who enters.
    /// </summary>
    public void AddSharedAnchorToLocalPlayer(SharedAnchor anchor)
    {
        if (!sharedanchorList.Contains(anchor)) sharedanchorList.Add(anchor);
    }

    /// <summary>The list itself, not a copy.</summary>
    public List<SharedAnchor> GetLocalPlayerSharedAnchors() => sharedanchorList;
}
