using Corvane.App.App;
using Corvane.Engine;
using Corvane.Platform.Multiplayer;
using Corvane.Platform.SceneModel;

namespace Common;

/// <summary>
/// Builds the room model from the headset's own scene model once the master client has aligned to the shared
/// anchor, and publishes it in the room property "roomData". A capture goes: capture request "ROOMBOX", the
/// room-layout query, the entity query over the layout's UUIDs, enabling the locatable component where needed,
/// and converting each locatable entity into a wall, the floor, the ceiling or an obstacle.
/// Each capture counts only the component requests it sent itself and publishes its scene once, when the entity
/// results are in and every one of its requests has been answered.
/// </summary>
public sealed partial class SceneModelCaptureStrategy : Behaviour
{
    /// <summary>The room property holding the published room model.</summary>
    public const string RoomDataKey = "roomData";

    /// <summary>The capture request that captures the room's box and its furniture.</summary>
    public const string CaptureRequest = "ROOMBOX";

    /// <summary>Results a space query may give; the entity query therefore takes at most this many entities.</summary>
    public const int MaxQuerySpaces = 30;

    /// <summary>UUIDs an entity query can carry.</summary>
    public const int MaxQueryIds = 1024;

    /// <summary>Time-out of a component-enable request, in the runtime's unit (milliseconds).</summary>
    public const double ComponentTimeout = 10000.0;

    /// <summary>The world generation shown on alignment; may be unset.</summary>
    public WorldGenerationController? worldGenerationController;

    private bool _callbacksInitialized;

    // The current capture: completions of other requesters, or of an earlier capture, neither count nor publish.
    private RoomCapture? _capture;

    private IMultiplayerService? _relay;

    /// <summary>The scene of the current capture; its arrays are set once the capture is complete.</summary>
    public Scene? CapturedScene => _capture?.Scene;

    /// <summary>Component requests of the current capture still unanswered.</summary>
    public int ComponentEnablingInProgress => _capture?.PendingComponents ?? 0;

    /// <summary>Whether this client's callbacks on the scene model are subscribed.</summary>
    public bool CallbacksInitialized => _callbacksInitialized;

    private ISceneModelRuntime Runtime => World.Services.Get<ISceneModelRuntime>();

    /// <summary>
    /// The controller whose on-screen log reports the capture. The scene creates it first, and it is resolved at
    /// creation because the last report comes while the scene is torn down, after the controller is gone.
    /// </summary>
    private SampleController? _controller;

    protected override void OnCreate()
    {
        _controller = World.Singletons.Collaborator<SampleController>(this);
        // A member that becomes the master after joining (the master left) captures from its next alignment on.
        if (!World.Services.TryGet(out _relay)) return;
        _relay.MasterClientSwitched += OnMasterClientSwitched;
        _relay.RoomPropertiesSetFailed += OnRoomPropertiesSetFailed;
    }

    protected override void OnDestroy()
    {
        if (_relay is not null)
        {
            _relay.MasterClientSwitched -= OnMasterClientSwitched;
            _relay.RoomPropertiesSetFailed -= OnRoomPropertiesSetFailed;
        }
        Cleanup();
    }

    /// <summary>Subscribes to the scene model's notifications, once.</summary>
    public void InitSceneCapture()
    {
        if (_callbacksInitialized) return;
        World.Log.Info("Subscribing all runtime listeners");
        var runtime = Runtime;
        runtime.SceneCaptureComplete += OnSceneCaptureComplete;
        runtime.SpaceQueryComplete += OnSpaceQueryCompleted;
        runtime.SpaceSetComponentStatusComplete += OnSpaceSetComponentStatusComplete;
        _callbacksInitialized = true;
    }

    private void Cleanup()
    {
        AppLog("Unsubscribing all runtime listeners");
        if (World.Services.TryGet<ISceneModelRuntime>(out var runtime))
        {
            runtime.SceneCaptureComplete -= OnSceneCaptureComplete;
            runtime.SpaceQueryComplete -= OnSpaceQueryCompleted;
            runtime.SpaceSetComponentStatusComplete -= OnSpaceSetComponentStatusComplete;
        }
        _callbacksInitialized = false;
    }

    /// <summary>The alignment-finished notification: the master client captures; every client shows its generated world.</summary>
    public void AlignmentApplied()
    {
        if (_relay is { IsMasterClient: true }) BeginCaptureScene();
        if (worldGenerationController.IsAlive()) worldGenerationController.ShowSceneObjects();
    }

    public void BeginCaptureScene()
    {
        AppLog("BeginCaptureScene");
        CaptureScene();
    }

    public void CaptureScene()
    {
        AppLog("SceneModelCaptureStrategy - Scene Capture Started");
        StartRoomCapture();
    }

    private void StartRoomCapture()
    {
        _capture = new RoomCapture();
        AppLog("requesting scene capture");
        if (Runtime.RequestSceneCapture(CaptureRequest, out var requestId)) _capture.CaptureRequestId = requestId;
        else AppLog("Failure requesting scene capture");
    }

    private void OnSceneCaptureComplete(ulong requestId, bool result)
    {
        if (_capture is not { } capture || requestId != capture.CaptureRequestId)
        {
            World.Log.Info($"{nameof(OnSceneCaptureComplete)}: capture [{requestId}] was not requested by this capture; ignored");
            return;
        }
        AppLog("Scene capture complete");
        LoadRoomLayout(capture);
    }

    private void LoadRoomLayout(RoomCapture capture)
    {
        var components = new SpaceComponentType[16];
        components[0] = SpaceComponentType.RoomLayout;
        var info = new SpaceQueryInfo(SpaceQueryType.Action, MaxQuerySpaces, 0.0, SpaceStorageLocation.Local,
            SpaceQueryAction.Load, SpaceQueryFilterType.Components, default, new SpaceFilterInfoComponents(components, 1));
        AppLog("Starting Room Layout query");
        Runtime.QuerySpaces(info, out var query);
        capture.RoomLayoutQuery = query;
    }

    private void OnSpaceQueryCompleted(ulong requestId, bool result)
    {
        World.Log.Info($"{nameof(OnSpaceQueryCompleted)} requestId: [{requestId}]");
        Runtime.RetrieveSpaceQueryResults(requestId, out var results);
        if (_capture is { } capture && requestId == capture.RoomLayoutQuery) LoadEntitiesById(capture, ExtractEntityIdsFromRoomLayout(results));
        else if (_capture is { } loading && requestId == loading.RoomEntitiesQuery)
        {
            EnableBaseComponents(loading, results);
            loading.EntitiesLoaded = true;
            EndSceneModelLoadingIfReady();
        }
        else World.Log.Info($"Unknown request ID [{requestId}]");
    }

    /// <summary>The UUIDs the room layout contains, each once, in the order first found.</summary>
    private List<Guid> ExtractEntityIdsFromRoomLayout(SpaceQueryResult[] results)
    {
        var seen = new HashSet<Guid>();
        var ids = new List<Guid>();
        foreach (var result in results)
        {
            var success = Runtime.GetSpaceContainer(result.Space, out var uuids);
            World.Log.Info($"SpatialEntityGetContainer: success [{success}], count [{uuids.Length}]");
            if (!success) continue;
            foreach (var uuid in uuids)
            {
                World.Log.Info($"SpatialEntityGetContainer: UUID [{uuid:D}]");
                if (seen.Add(uuid)) ids.Add(uuid);
            }
        }
        return ids;
    }

    private void LoadEntitiesById(RoomCapture capture, List<Guid> ids)
    {
        var count = Math.Min(MaxQueryIds, ids.Count);
        var filter = new Guid[MaxQueryIds];
        for (var i = 0; i < count; i++)
        {
            filter[i] = ids[i];
            World.Log.Info($"{nameof(LoadEntitiesById)} UUID to query [{ids[i]:D}]");
        }
        var info = new SpaceQueryInfo(SpaceQueryType.Action, MaxQuerySpaces, 0.0, SpaceStorageLocation.Local,
            SpaceQueryAction.Load, SpaceQueryFilterType.Ids, new SpaceFilterInfoIds(filter, count), default);
        World.Log.Info($"Starting entity ID query for [{count}] ids: [{string.Join(", ", ids.Take(count).Select(id => id.ToString("D")))}]");
        Runtime.QuerySpaces(info, out var query);
        capture.RoomEntitiesQuery = query;
    }

    private void EnableBaseComponents(RoomCapture capture, SpaceQueryResult[] entities)
    {
        foreach (var entity in entities)
        {
            DebugLogInitialPose(entity.Space);
            if (!EnableComponentIfNecessary(capture, entity.Space, SpaceComponentType.Locatable)) AddEntityToRoom(capture, entity.Space);
        }
    }

    private void DebugLogInitialPose(ulong space)
    {
        if (Runtime.TryLocateSpace(space, out var pose)) World.Log.Info($"Initial posef for entity [{space}] = {pose}");
    }

    private bool EnableComponentIfNecessary(RoomCapture capture, ulong space, SpaceComponentType componentType)
    {
        Runtime.GetSpaceComponentStatus(space, componentType, out var enabled, out _);
        if (enabled)
        {
            World.Log.Info($"{nameof(EnableComponentIfNecessary)} component [{componentType}] is already enabled for space [{space}]");
            return false;
        }
        Runtime.SetSpaceComponentStatus(space, componentType, true, ComponentTimeout, out var requestId);
        World.Log.Info($"{nameof(EnableComponentIfNecessary)} component [{componentType}] requested for space [{space}] with requestId [{requestId}]");
        capture.SentComponentRequest(requestId);
        World.Log.Info($"_componentEnablingInProgress now at [{capture.PendingComponents}]");
        return true;
    }

    private void OnSpaceSetComponentStatusComplete(ulong requestId, bool result, ulong space, Guid id,
        SpaceComponentType componentType, bool enabled)
    {
        World.Log.Info($"{nameof(OnSpaceSetComponentStatusComplete)} requestId [{requestId}] for space [{space}] result [{result}]");
        if (_capture is not { } capture || !capture.Answered(requestId))
        {
            World.Log.Info($"{nameof(OnSpaceSetComponentStatusComplete)}: requestId [{requestId}] was not sent by this capture; ignored");
            return;
        }
        World.Log.Info($"_componentEnablingInProgress now at [{capture.PendingComponents}]");
        if (componentType == SpaceComponentType.Locatable) AddEntityToRoom(capture, space);
        EndSceneModelLoadingIfReady();
    }

    private void EndSceneModelLoadingIfReady()
    {
        if (_capture is not { IsReadyToPublish: true } capture) return;
        UpdateLoadedSceneModel(capture.Complete(MeasuredFromFloor));
    }

    private void UpdateLoadedSceneModel(Scene scene)
    {
        AppLog("UpdateLoadedSceneModel");
        ShareRoomOnRelay(scene);
    }

    private void OnMasterClientSwitched(IRoomMember? newMaster)
    {
        if (_relay is { IsMasterClient: true }) InitSceneCapture();
    }

    private void AppLog(string message)
    {
        if (_controller.IsAlive()) _controller.Log(message);
    }
}
