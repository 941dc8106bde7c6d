using Corvane.Engine;
using Corvane.Platform.Xr;

namespace Corvane.Platform.Anchors;

/// <summary>
/// A spatial anchor on a scene object. Added to an object, it asks the headset's anchor runtime to make an
/// anchor at the object's world pose when it first runs; bound to an unbound anchor before that, it
/// becomes that anchor instead. Once localised, it keeps its object at the anchor's place every frame.
/// An anchor whose creation fails removes this component.
/// </summary>
public class SpatialAnchor : Behaviour
{
    private IAnchorHandle? _handle;
    private bool _bindingAttempted;

    /// <summary>The anchor's UUID; all zeros until the anchor is made or bound.</summary>
    public Guid Uuid => _handle?.Uuid ?? Guid.Empty;

    /// <summary>The runtime's space handle of the anchor; 0 until the anchor is made or bound.</summary>
    public ulong Space => _handle?.Space ?? 0;

    /// <summary>True from the moment the component is added until the runtime has made or bound the anchor.</summary>
    public bool PendingCreation => _handle?.PendingCreation ?? !_bindingAttempted && !IsDestroyed;

    public bool Created => _handle?.Created ?? false;

    public bool Localized => _handle?.Localized ?? false;

    /// <summary>
    /// Where the runtime reports the anchor at this moment, in the app world through the rig as it stands now (the
    /// object's transform takes it once a frame); false while the anchor is not localised.
    /// </summary>
    public bool TryGetPose(out Pose worldPose)
    {
        worldPose = default;
        return _handle is not null && !_handle.Failed && _handle.TryGetWorldPose(out worldPose);
    }

    /// <summary>Saves with the default options: the headset's local store.</summary>
    public void Save(Action<SpatialAnchor, bool>? onComplete = null) => Save(AnchorStorageOptions.Default, onComplete);

    public void Save(AnchorStorageOptions options, Action<SpatialAnchor, bool>? onComplete = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        Runtime.Save(_handle, options, success => onComplete?.Invoke(this, success));
    }

    /// <summary>Erases with the default options: from the headset's local store.</summary>
    public void Erase(Action<SpatialAnchor, bool>? onComplete = null) => Erase(AnchorStorageOptions.Default, onComplete);

    public void Erase(AnchorStorageOptions options, Action<SpatialAnchor, bool>? onComplete = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        Runtime.Erase(_handle, options, success => onComplete?.Invoke(this, success));
    }

    /// <summary>
    /// Shares anchors saved to the cloud with users; completes with the anchors (as given) and the result code.
    /// </summary>
    public static void Share(IReadOnlyList<SpatialAnchor> anchors, IReadOnlyList<SpaceUser> users,
        Action<IReadOnlyList<SpatialAnchor>, AnchorResult>? onComplete = null)
    {
        ArgumentNullException.ThrowIfNull(anchors);
        ArgumentNullException.ThrowIfNull(users);
        SpatialAnchor[] shared = [.. anchors];
        var handles = new IAnchorHandle?[shared.Length];
        for (var i = 0; i < shared.Length; i++)
            handles[i] = shared[i]._handle;
        var world = shared.Length > 0 ? shared[0].World : World.Current;
        RuntimeOf(world).Share(handles, [.. users], result => onComplete?.Invoke(shared, result));
    }

    /// <summary>Finds anchors in a store of the current world's headset; completes with null when the query failed.</summary>
    public static void LoadUnboundAnchors(AnchorLoadOptions options, Action<UnboundAnchor[]?> onComplete)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(onComplete);
        RuntimeOf(World.Current).LoadUnboundAnchors(options, onComplete);
    }

    protected override void OnStart()
    {
        if (_handle is null && !_bindingAttempted)
            _handle = Runtime.Create(new Pose(Transform.Position, Transform.Rotation));
    }

    protected override void OnUpdate()
    {
        if (_handle is null) return;
        if (_handle.Failed)
        {
            Destroy(this);
            return;
        }
        if (_handle.TryGetWorldPose(out var pose))
            Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
    }

    protected override void OnDestroy()
    {
        _handle?.Release();
    }

    internal void Bind(UnboundAnchor unbound)
    {
        if (_handle is not null || _bindingAttempted)
            throw new AnchorBindingException($"{this} already has an anchor; bind an unbound anchor to a new component.");
        if (IsDestroyed)
            throw new AnchorBindingException($"{this} has been destroyed.");
        _bindingAttempted = true;
        _handle = Runtime.Bind(unbound);
    }

    private IAnchorRuntime Runtime => RuntimeOf(World);

    private static IAnchorRuntime RuntimeOf(World world) => world.Services.Get<IAnchorRuntime>();
}
