using Corvane.Headset.Anchors;
using Corvane.Platform.SceneModel;
using Corvane.Platform.Xr;

namespace Corvane.Headset.SceneModel;

/// <summary>
/// The room scene model of one simulated headset, over the physical room it is in. Requests return at
/// once with a request ID; their notifications are raised by the world's pump on its main thread.
/// </summary>
public sealed class SimulatedSceneModel : ISceneModelRuntime
{
    /// <summary>The capture requests the runtime knows: the room's box with its furniture.</summary>
    public const string RoomBoxRequest = "ROOMBOX";

    private readonly SimulatedHeadset _headset;
    private readonly RoomSpaces _spaces;
    private readonly Random _random;
    private readonly MainThreadCompletions _completions = new();
    private readonly Dictionary<ulong, SpaceQueryResult[]> _results = [];
    private ulong _lastRequestId;

    private SimulatedSceneModel(SimulatedHeadset headset, SceneModelSettings settings)
    {
        _headset = headset;
        Settings = settings;
        _spaces = new RoomSpaces(headset.Room, SpaceHandles.Of(headset.World));
        // With the same seed and settings, the same sequence of requests meets the same failures.
        _random = new Random(settings.Seed ?? SimulationSeed.For(headset.Profile));
    }

    /// <summary>Adds the scene model to a headset's world: registers <see cref="ISceneModelRuntime"/> and its pump.</summary>
    public static SimulatedSceneModel Install(SimulatedHeadset headset, SceneModelSettings? settings = null)
    {
        var world = headset.World;
        if (world.Services.TryGet<SimulatedSceneModel>(out _))
            throw new InvalidOperationException($"World '{world.Name}' already has a scene model.");
        var model = new SimulatedSceneModel(headset, settings ?? new SceneModelSettings());
        world.Services.Register(model);
        world.Services.Register<ISceneModelRuntime>(model);
        world.AddPump(model.Pump);
        return model;
    }

    public SceneModelSettings Settings { get; }

    /// <summary>The space handle of the room layout, which contains every entity of the room.</summary>
    public ulong RoomLayoutSpace => _spaces.RoomLayout.Handle;

    public event SceneCaptureCompleteHandler? SceneCaptureComplete;
    public event SpaceQueryCompleteHandler? SpaceQueryComplete;
    public event SpaceSetComponentStatusCompleteHandler? SpaceSetComponentStatusComplete;

    public bool RequestSceneCapture(string requestString, out ulong requestId)
    {
        if (requestString != RoomBoxRequest)
        {
            _headset.World.Log.Warning($"Scene model: unknown capture request \"{requestString}\"; known: \"{RoomBoxRequest}\"");
            requestId = 0;
            return false;
        }
        // A lambda can't capture an out parameter, so the ID is also kept in a local.
        var id = requestId = NextRequestId();
        // Drawn now, not on completion, so outcomes follow the order of the requests whatever
        // their latencies.
        var succeeds = Settings.Capture.Decide(_random);
        _completions.Schedule(Now + Settings.Capture.LatencySeconds, () => SceneCaptureComplete?.Invoke(id, succeeds));
        return true;
    }

    public bool QuerySpaces(SpaceQueryInfo info, out ulong requestId)
    {
        requestId = 0;
        if (Problem(info) is { } problem)
        {
            _headset.World.Log.Warning($"Scene model: space query refused: {problem}");
            return false;
        }
        var id = requestId = NextRequestId();
        // Decide goes first so that a query for another location still takes its random draw and
        // later outcomes don't shift. Such a query is accepted, then completes as failed.
        var succeeds = Settings.Query.Decide(_random) && info.Location == SpaceStorageLocation.Local;
        // Match runs on completion and reads the descriptor's arrays then, so they must stay
        // unchanged until the event.
        At(Settings.Query.LatencySeconds, info.Timeout,
            onTime: () => FinishQuery(id, succeeds ? Match(info) : null),
            timedOut: () => FinishQuery(id, null));
        return true;
    }

    public bool RetrieveSpaceQueryResults(ulong requestId, out SpaceQueryResult[] results)
    {
        // Removing hands each result over once: a second call with the same ID returns false, as
        // does one made before completion. A failed query yields true with an empty array.
        if (_results.Remove(requestId, out var found))
        {
            results = found;
            return true;
        }
        results = [];
        return false;
    }

    public bool GetSpaceContainer(ulong space, out Guid[] uuids)
    {
        if (_spaces.Find(space) is { } found && found.IsEnabled(SpaceComponentType.SpaceContainer))
        {
            // A copy, so that the caller can't alter the space's own array.
            uuids = [.. found.Contained];
            return true;
        }
        uuids = [];
        return false;
    }

    public bool GetSpaceComponentStatus(ulong space, SpaceComponentType componentType, out bool enabled, out bool changePending)
    {
        var status = _spaces.Find(space)?.StatusOf(componentType);
        enabled = status?.Enabled ?? false;
        changePending = status is { PendingChanges: > 0 };
        // False means an unknown handle or a component the space doesn't carry; a disabled
        // component still returns true.
        return status is not null;
    }

    public bool SetSpaceComponentStatus(ulong space, SpaceComponentType componentType, bool enable, double timeout, out ulong requestId)
    {
        requestId = 0;
        var found = _spaces.Find(space);
        // Getting past this test also proves that found is not null, which Finish relies on. A NaN
        // time-out is not below 0, hence the separate check for a finite value.
        if (found?.StatusOf(componentType) is not { } status || timeout < 0 || !double.IsFinite(timeout))
            return false;
        var id = requestId = NextRequestId();
        var succeeds = Settings.SetComponentStatus.Decide(_random);
        // A count, not a flag, because requests can overlap: with two outstanding, the first
        // completion takes it from 2 to 1 and a change still shows as pending.
        status.PendingChanges++;
        void Finish(bool result)
        {
            // Lowered before the event, so a handler that asks for the status no longer sees this
            // change as pending.
            status.PendingChanges--;
            if (result) status.Enabled = enable;
            // Reports the state now in force: a failure leaves it as it was, whatever the request
            // asked for.
            SpaceSetComponentStatusComplete?.Invoke(id, result, found.Handle, found.Uuid, componentType, status.Enabled);
        }
        At(Settings.SetComponentStatus.LatencySeconds, timeout, onTime: () => Finish(succeeds), timedOut: () => Finish(false));
        return true;
    }

    public bool TryLocateSpace(ulong space, out Pose pose)
    {
        if (_spaces.Find(space) is { } found && found.IsEnabled(SpaceComponentType.Locatable))
        {
            pose = _headset.Tracking.ToTracking(found.InRoom);
            return true;
        }
        pose = default;
        return false;
    }

    public bool GetSpaceSemanticLabels(ulong space, out string labels)
    {
        if (_spaces.Find(space) is { Labels: { } found } entity && entity.IsEnabled(SpaceComponentType.SemanticLabels))
        {
            labels = found;
            return true;
        }
        labels = "";
        return false;
    }

    public bool GetSpaceBoundingBox2D(ulong space, out Rectf rect)
    {
        if (_spaces.Find(space) is { Rectangle: { } found } entity && entity.IsEnabled(SpaceComponentType.Bounded2D))
        {
            rect = found;
            return true;
        }
        rect = default;
        return false;
    }

    public bool GetSpaceBoundingBox3D(ulong space, out Boundsf bounds)
    {
        if (_spaces.Find(space) is { Box: { } found } entity && entity.IsEnabled(SpaceComponentType.Bounded3D))
        {
            bounds = found;
            return true;
        }
        bounds = default;
        return false;
    }

    private double Now => _headset.World.Time.TimeSinceStart;

    /// <summary>
    /// Counts from 1, which leaves 0 to mean that no request was made.
    /// </summary>
    private ulong NextRequestId() => ++_lastRequestId;

    private void Pump() =>
        _completions.Deliver(Now, error => _headset.World.Log.Error($"Scene model: a notification handler failed: {error}"));

    /// <summary>Runs <paramref name="onTime"/> after the latency, or <paramref name="timedOut"/> once the
    /// time-out in milliseconds (0: none) runs out first.</summary>
    private void At(double latencySeconds, double timeoutMilliseconds, Action onTime, Action timedOut)
    {
        // Latency is in seconds, the time-out in milliseconds. With a latency of 0.5, a time-out
        // of 200 schedules timedOut after 0.2 s; one of 500 is a tie, which onTime wins.
        var timeoutSeconds = timeoutMilliseconds / 1000.0;
        if (timeoutMilliseconds > 0 && latencySeconds > timeoutSeconds)
            _completions.Schedule(Now + timeoutSeconds, timedOut);
        else
            _completions.Schedule(Now + latencySeconds, onTime);
    }

    private void FinishQuery(ulong requestId, SpaceQueryResult[]? results)
    {
        // Stored before the event, so a handler can retrieve the results at once; null marks a
        // failure and is stored as an empty array.
        _results[requestId] = results ?? [];
        SpaceQueryComplete?.Invoke(requestId, results is not null);
    }

    private SpaceQueryResult[] Match(SpaceQueryInfo info)
    {
        var limit = info.MaxQuerySpaces > 0 ? info.MaxQuerySpaces : int.MaxValue;
        var matches = new List<SpaceQueryResult>();
        void Add(SceneSpace space)
        {
            if (matches.Count < limit) matches.Add(new SpaceQueryResult(space.Handle, space.Uuid));
        }

        switch (info.FilterType)
        {
            case SpaceQueryFilterType.Ids:
                // Results follow the caller's order. Repeated and unknown UUIDs don't count
                // towards the limit, so A, A, B with a maximum of 2 gives A and B.
                var seen = new HashSet<Guid>();
                for (var i = 0; i < info.IdInfo.NumIds; i++)
                    if (seen.Add(info.IdInfo.Ids![i]) && _spaces.Find(info.IdInfo.Ids[i]) is { } byId)
                        Add(byId);
                break;
            case SpaceQueryFilterType.Components:
                // Tests presence, not the enabled state, so an application can find a space whose
                // Locatable is off and then switch it on.
                foreach (var space in _spaces.All)
                    if (HasAll(space, info.ComponentsInfo))
                        Add(space);
                break;
            default:
                foreach (var space in _spaces.All)
                    Add(space);
                break;
        }
        return [.. matches];
    }

    /// <summary>
    /// A filter with zero components matches every space.
    /// </summary>
    private static bool HasAll(SceneSpace space, SpaceFilterInfoComponents filter)
    {
        for (var i = 0; i < filter.NumComponents; i++)
            if (!space.Has(filter.Components![i]))
                return false;
        return true;
    }

    /// <summary>What makes a query descriptor unusable, or null when it is sound.</summary>
    private static string? Problem(SpaceQueryInfo info)
    {
        if (info.QueryType != SpaceQueryType.Action) return $"unknown query type {(int)info.QueryType}";
        if (info.ActionType != SpaceQueryAction.Load) return $"unknown action {(int)info.ActionType}";
        if (info.MaxQuerySpaces < 0) return "the maximum result count is negative";
        if (info.Timeout < 0 || !double.IsFinite(info.Timeout)) return "the time-out must be 0 or more milliseconds";
        // A count may be smaller than its array, and Match then reads only that many items. A null
        // array has length 0 here, so a count of 0 passes and a count of 1 is refused.
        return info.FilterType switch
        {
            SpaceQueryFilterType.None => null,
            SpaceQueryFilterType.Ids when info.IdInfo.NumIds < 0 || info.IdInfo.NumIds > (info.IdInfo.Ids?.Length ?? 0) =>
                $"the UUID count {info.IdInfo.NumIds} does not fit the UUID array",
            SpaceQueryFilterType.Ids => null,
            SpaceQueryFilterType.Components when info.ComponentsInfo.NumComponents < 0
                || info.ComponentsInfo.NumComponents > (info.ComponentsInfo.Components?.Length ?? 0) =>
                $"the component count {info.ComponentsInfo.NumComponents} does not fit the component array",
            SpaceQueryFilterType.Components => null,
            _ => $"unknown filter kind {(int)info.FilterType}",
        };
    }
}
