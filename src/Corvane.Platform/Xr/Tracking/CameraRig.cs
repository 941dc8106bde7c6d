using Corvane.Engine;

namespace Corvane.Platform.Xr.Tracking;

/// <summary>
/// The headset's camera rig, on the player root object. When created it builds, under its object,
/// "TrackingSpace" and under that "CenterEyeAnchor" (the world's main camera), "LeftHandAnchor" and
/// "RightHandAnchor". Every frame, as soon as the headset has sampled its tracking, the anchors take
/// the tracked poses as their local poses in the tracking space. Moving the player root (or the
/// tracking space) therefore moves the camera and the hands, and everything the headset tracks.
/// </summary>
public sealed class CameraRig : Behaviour
{
    public const string TrackingSpaceName = "TrackingSpace";
    public const string CenterEyeName = "CenterEyeAnchor";
    public const string LeftHandName = "LeftHandAnchor";
    public const string RightHandName = "RightHandAnchor";

    private readonly Callbacks _anchorsUpdated = new();
    private IXrTracking? _tracking;
    private bool _built;

    public Transform TrackingSpace { get; private set; } = null!;
    public Transform CenterEyeAnchor { get; private set; } = null!;
    public Transform LeftHandAnchor { get; private set; } = null!;
    public Transform RightHandAnchor { get; private set; } = null!;
    public Camera Camera { get; private set; } = null!;

    /// <summary>Raised right after the anchors took the frame's tracked poses; interactors on the rig work here.</summary>
    public event Action AnchorsUpdated
    {
        add => _anchorsUpdated.Add(value);
        remove => _anchorsUpdated.Remove(value);
    }

    /// <summary>
    /// Makes a player root named <paramref name="name"/> with a camera rig on it. The tracking space and its
    /// anchors exist on return, so a scene being built can point its components at them.
    /// </summary>
    public static CameraRig Create(World world, string name = "Player")
    {
        var rig = world.CreateObject(name).AddComponent<CameraRig>();
        rig.BuildAnchors();
        return rig;
    }

    public Transform GetHandAnchor(Hand hand) => hand == Hand.Left ? LeftHandAnchor : RightHandAnchor;

    protected override void OnCreate() => BuildAnchors();

    private void BuildAnchors()
    {
        if (_built)
            return;
        _built = true;
        TrackingSpace = Child(Transform, TrackingSpaceName);
        CenterEyeAnchor = Child(TrackingSpace, CenterEyeName);
        LeftHandAnchor = Child(TrackingSpace, LeftHandName);
        RightHandAnchor = Child(TrackingSpace, RightHandName);
        Camera = CenterEyeAnchor.GameObject.AddComponent<Camera>();
    }

    protected override void OnEnable()
    {
        if (!World.Services.TryGet(out _tracking))
        {
            World.Log.Warning("CameraRig: no XR tracking in this world; the rig stays where it is.");
            return;
        }
        _tracking.Updated += UpdateAnchors;
        UpdateAnchors();
    }

    protected override void OnDisable()
    {
        if (_tracking is not null)
            _tracking.Updated -= UpdateAnchors;
        _tracking = null;
    }

    /// <summary>Puts the anchors at the tracked poses now; the headset does this every frame.</summary>
    public void UpdateAnchors()
    {
        if (_tracking is null || IsDestroyed)
            return;
        CenterEyeAnchor.SetLocalPose(_tracking.HeadPose);
        LeftHandAnchor.SetLocalPose(_tracking.GetHandPose(Hand.Left));
        RightHandAnchor.SetLocalPose(_tracking.GetHandPose(Hand.Right));
        _anchorsUpdated.Raise(World.Log, "CameraRig.AnchorsUpdated");
    }

    private static Transform Child(Transform parent, string name)
    {
        var child = parent.GameObject.World.CreateObject(name).Transform;
        child.SetParent(parent, worldPositionStays: false);
        return child;
    }
}
