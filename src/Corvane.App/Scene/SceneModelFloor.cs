using Corvane.Engine;
using Corvane.Platform.SceneModel;
using Corvane.Platform.Xr;
using Corvane.Platform.Xr.Tracking;

namespace Common;

/// <summary>
/// Puts the physics' ground plane at the floor of the headset's room scene model: it finds the space labelled
/// floor, locates it in tracking space and, every frame, sets the ground to the floor's height in the world, so
/// thrown objects land on the physical floor before and after the rig is aligned. Without a scene model, or
/// while the floor is not located yet, the ground stays where it is.
/// </summary>
public sealed class SceneModelFloor : Behaviour
{
    public const string FloorLabel = "FLOOR";

    private ISceneModelRuntime? _sceneModel;
    private Transform? _trackingSpace;
    private ulong _queryId;
    private ulong _floorSpace;
    private Pose? _floorInTracking;

    /// <summary>The floor's pose in tracking space, once located.</summary>
    public Pose? FloorInTracking => _floorInTracking;

    protected override void OnStart()
    {
        _trackingSpace = World.Find(CameraRig.TrackingSpaceName)?.Transform;
        if (!World.Services.TryGet(out _sceneModel)) return;
        _sceneModel.SpaceQueryComplete += OnSpaceQueryComplete;
        _sceneModel.SpaceSetComponentStatusComplete += OnSetComponentStatusComplete;
        var labelled = new[] { SpaceComponentType.SemanticLabels };
        var query = new SpaceQueryInfo(SpaceQueryType.Action, 0, 0, SpaceStorageLocation.Local, SpaceQueryAction.Load,
            SpaceQueryFilterType.Components, default, new SpaceFilterInfoComponents(labelled, labelled.Length));
        if (!_sceneModel.QuerySpaces(query, out _queryId)) World.Log.Warning("SceneModelFloor: the scene model refused the floor query");
    }

    protected override void OnUpdate()
    {
        if (_floorInTracking is not { } floor || _trackingSpace is null) return;
        World.Physics.GroundHeight = _trackingSpace.TransformPoint(floor.Position).Y;
    }

    protected override void OnDestroy()
    {
        if (_sceneModel is null) return;
        _sceneModel.SpaceQueryComplete -= OnSpaceQueryComplete;
        _sceneModel.SpaceSetComponentStatusComplete -= OnSetComponentStatusComplete;
    }

    private void OnSpaceQueryComplete(ulong requestId, bool result)
    {
        if (requestId != _queryId || _sceneModel is null) return;
        if (!result || !_sceneModel.RetrieveSpaceQueryResults(requestId, out var spaces))
        {
            World.Log.Warning("SceneModelFloor: the floor query failed");
            return;
        }
        foreach (var space in spaces)
        {
            if (!_sceneModel.GetSpaceSemanticLabels(space.Space, out var labels) || !IsFloor(labels)) continue;
            _floorSpace = space.Space;
            if (!Locate() && !_sceneModel.SetSpaceComponentStatus(space.Space, SpaceComponentType.Locatable, true, 0, out _))
                World.Log.Warning("SceneModelFloor: the floor cannot be made locatable");
            return;
        }
        World.Log.Warning("SceneModelFloor: the scene model has no floor");
    }

    private void OnSetComponentStatusComplete(ulong requestId, bool result, ulong space, Guid uuid, SpaceComponentType type, bool enabled)
    {
        if (space != _floorSpace || type != SpaceComponentType.Locatable || _floorInTracking is not null) return;
        if (result && enabled) Locate();
        else World.Log.Warning("SceneModelFloor: the floor could not be made locatable");
    }

    private bool Locate()
    {
        if (_sceneModel is null || !_sceneModel.TryLocateSpace(_floorSpace, out var pose)) return false;
        _floorInTracking = pose;
        return true;
    }

    private static bool IsFloor(string labels)
    {
        foreach (var label in labels.Split(','))
            if (label.Trim() == FloorLabel) return true;
        return false;
    }
}
