/*
 * Simulates a headset's anchors: the app creates, binds, saves, erases, shares and loads them, and
 * the world's pump moves it all forward. An operation checks its arguments, draws its simulated
 * outcome, starts store or cloud work in the background and queues a completion. Each Pump first
 * advances the anchors, then delivers the completions that are due. The anchor list, the random
 * source and the completion queue have no locks, so the operations must be called on the thread
 * that runs the pump. Install puts the runtime into a world; Dispose takes its pump out again and
 * closes the stores.
 */
using System.Numerics;
using Corvane.AnchorCloud.Client;
using Corvane.Engine;
using Corvane.Engine.Routines;
using Corvane.Headset.Anchors.Cloud;
using Corvane.Headset.Anchors.Storage;
using Corvane.Platform.Anchors;
using Corvane.Platform.Xr;

namespace Corvane.Headset.Anchors;

/// <summary>
/// The spatial anchors of one simulated headset: anchors fixed in the physical room, the local store
/// (SQLite in the profile folder) and the anchor cloud. Store and network work runs off the main thread;
/// every completion is delivered by the world's pump on its main thread.
/// </summary>
public sealed class SimulatedAnchorRuntime : IAnchorRuntime, IDisposable
{
    /// <summary>How long disposing waits for the local store's queued work.</summary>
    private static readonly TimeSpan StoreWorkTimeout = TimeSpan.FromSeconds(30);

    private readonly SimulatedHeadset _headset;
    /// <summary>
    /// Shared by failure draws and localisation noise, so with a fixed seed one extra draw anywhere
    /// shifts the results of all later ones.
    /// </summary>
    private readonly Random _random;
    private readonly SpaceHandles _spaces;
    private readonly LocalAnchorStore _localStore;
    /// <summary>
    /// Local saves, erases and loads go through this one queue, so they run in call order and never
    /// overlap; cloud calls do not use it.
    /// </summary>
    private readonly SerialWorker _storage = new();
    /// <summary>
    /// Null when no cloud address is set; RunCloud then fails the call with
    /// Failure_SpaceCloudStorageDisabled.
    /// </summary>
    private readonly CloudAnchorStore? _cloud;
    private readonly MainThreadCompletions _completions = new();
    /// <summary>
    /// Anchors the pump still advances, in order of creation or binding. One that failed stays here
    /// until its handle is released.
    /// </summary>
    private readonly List<SimulatedAnchor> _anchors = [];
    private bool _disposed;

    private SimulatedAnchorRuntime(SimulatedHeadset headset, AnchorRuntimeSettings settings)
    {
        _headset = headset;
        Settings = settings;
        _random = new Random(settings.Seed ?? SimulationSeed.For(headset.Profile));
        _spaces = SpaceHandles.Of(headset.World);
        _localStore = LocalAnchorStore.OpenInProfile(headset.Profile.Folder);
        // The credential is passed as a function, so it is issued when the store signs in, not
        // here.
        if (settings.CloudAddress is { } address)
            _cloud = new CloudAnchorStore(
                new AnchorCloudClient(address, TimeSpan.FromSeconds(settings.CloudRequestTimeoutSeconds)),
                headset.Profile.UserId, headset.IssueCredential);
    }

    /// <summary>Adds the anchor runtime to a headset's world: registers <see cref="IAnchorRuntime"/> and its pump.</summary>
    public static SimulatedAnchorRuntime Install(SimulatedHeadset headset, AnchorRuntimeSettings? settings = null)
    {
        var world = headset.World;
        // Checked before the constructor runs, because the constructor opens the profile's local
        // store.
        if (world.Services.TryGet<SimulatedAnchorRuntime>(out _))
            throw new InvalidOperationException($"World '{world.Name}' already has an anchor runtime.");
        var runtime = new SimulatedAnchorRuntime(headset, settings ?? new AnchorRuntimeSettings());
        // The check above looks for the concrete type, so this registration is what stops a second
        // install; the interface is registered separately.
        world.Services.Register(runtime);
        world.Services.Register<IAnchorRuntime>(runtime);
        world.AddPump(runtime.Pump);
        return runtime;
    }

    public AnchorRuntimeSettings Settings { get; }

    public IAnchorHandle Create(Pose worldPose)
    {
        // The place is kept in the physical frame and turned back into a world pose at each query,
        // so the anchor stays put in the room when the mapping between the two changes.
        var place = _headset.WorldToPhysical.Compose(worldPose);
        // Success or failure is settled now but shows only when the pending time ends; the caller
        // gets a handle either way and must look at its state.
        var succeeds = Settings.Create.Decide(_random) == AnchorResult.Success;
        // The anchor leaves the pending state when both its frames and its latency have run out.
        // With 2 frames and no latency, the first pump leaves 1 and the second settles it. Until
        // it is created, its Uuid reads as Guid.Empty.
        var anchor = new SimulatedAnchor(this, Guid.NewGuid(), _spaces.Next(), _headset.Room.Name, place,
            Settings.CreationFrames, Now + Settings.Create.LatencySeconds, succeeds, uuidKnownWhilePending: false);
        _anchors.Add(anchor);
        return anchor;
    }

    public IAnchorHandle Bind(UnboundAnchor unbound)
    {
        ArgumentNullException.ThrowIfNull(unbound);
        if (unbound is not SimulatedUnboundAnchor ours || ours.Runtime != this)
            throw new AnchorBindingException($"Anchor {unbound.Uuid:D} was not loaded by this headset.");
        if (ours.IsBound)
            throw new AnchorBindingException($"Anchor {unbound.Uuid:D} is bound already.");
        var result = Settings.Bind.Decide(_random);
        if (result != AnchorResult.Success)
            throw new AnchorBindingException($"Binding anchor {unbound.Uuid:D} failed: {result}.");
        // Set only after the draw above succeeded, so a bind that failed by simulation can be
        // tried again with the same unbound anchor.
        ours.IsBound = true;
        // Room and place come from the stored record, not from where the headset is now, so the
        // anchor is localised only once the headset is in that room. A simulated failure has
        // thrown by this point, hence succeeds is true.
        var anchor = new SimulatedAnchor(this, ours.Uuid, ours.Space, ours.Stored.Room, ours.Stored.Place,
            Settings.CreationFrames, Now + Settings.Bind.LatencySeconds, succeeds: true, uuidKnownWhilePending: true)
        { Loaded = true };
        _anchors.Add(anchor);
        return anchor;
    }

    public void Save(IAnchorHandle? handle, AnchorStorageOptions options, Action<bool> onComplete)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(onComplete);
        var cloud = options.StorageLocation == AnchorStorageLocation.Cloud;
        var settings = cloud ? Settings.SaveCloud : Settings.SaveLocal;
        var anchor = Own(handle);
        // Null and handles of another runtime come out of Own as null and end as a failed save,
        // not an exception.
        if (anchor is null || !anchor.Created)
        {
            Warn("Save", "the anchor has not been created");
            CompleteLater(settings, () => onComplete(false));
            return;
        }
        // Taken on the calling thread, so the background work never reads the live anchor. It
        // holds the true Place, not SeenPlace, which keeps this headset's localisation error out
        // of the store.
        var stored = new StoredAnchor(anchor.Uuid, anchor.Room, anchor.Place);
        if (cloud)
            RunCloud(settings, "Save", store => store.SaveAsync(stored), outcome => outcome,
                _ => onComplete(true), _ => onComplete(false));
        else
            RunLocal(settings, "Save", () => { _localStore.Save(stored); return true; },
                _ => onComplete(true), () => onComplete(false));
    }

    public void Erase(IAnchorHandle? handle, AnchorStorageOptions options, Action<bool> onComplete)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(onComplete);
        var anchor = Own(handle);
        // Looser than the test in Save: a bound anchor knows its Uuid while still pending and can
        // be erased then, whereas one made by Create has none until it is created.
        if (anchor is null || anchor.Uuid == Guid.Empty)
        {
            Warn("Erase", "the anchor has not been created");
            CompleteLater(Settings.Erase, () => onComplete(false));
            return;
        }
        var uuid = anchor.Uuid;
        // What the local Erase returns is ignored: the erase counts as done unless the store
        // throws.
        if (options.StorageLocation == AnchorStorageLocation.Cloud)
            RunCloud(Settings.Erase, "Erase", store => store.EraseAsync(uuid), outcome => outcome,
                _ => onComplete(true), _ => onComplete(false));
        else
            RunLocal(Settings.Erase, "Erase", () => _localStore.Erase(uuid),
                _ => onComplete(true), () => onComplete(false));
    }

    public void Share(IReadOnlyList<IAnchorHandle?> handles, IReadOnlyList<SpaceUser> users, Action<AnchorResult> onComplete)
    {
        ArgumentNullException.ThrowIfNull(handles);
        ArgumentNullException.ThrowIfNull(users);
        ArgumentNullException.ThrowIfNull(onComplete);
        var uuids = new List<Guid>(handles.Count);
        // All or nothing: the first handle that is foreign, null or not created fails the whole
        // call, and nothing is sent.
        foreach (var handle in handles)
        {
            if (Own(handle) is not { Created: true } anchor)
            {
                Warn("Share", "an anchor has not been created");
                CompleteLater(Settings.Share, () => onComplete(AnchorResult.Failure));
                return;
            }
            uuids.Add(anchor.Uuid);
        }
        if (uuids.Count == 0)
        {
            Warn("Share", "no anchors given");
            CompleteLater(Settings.Share, () => onComplete(AnchorResult.Failure));
            return;
        }
        var userIds = new List<ulong>(users.Count);
        foreach (var user in users)
            userIds.Add(user.UserId);
        // Passes the failure code on to the caller, where Save and Erase reduce it to false.
        RunCloud(Settings.Share, "Share", store => store.ShareAsync(uuids, userIds), outcome => outcome,
            _ => onComplete(AnchorResult.Success), onComplete);
    }

    public void LoadUnboundAnchors(AnchorLoadOptions options, Action<UnboundAnchor[]?> onComplete)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(options.Uuids);
        ArgumentNullException.ThrowIfNull(onComplete);
        // IsFinite is needed for NaN, which passes the "less than 0" test.
        if (options.MaxAnchorCount < 0 || options.TimeoutSeconds < 0 || !double.IsFinite(options.TimeoutSeconds))
            throw new ArgumentOutOfRangeException(nameof(options), options, "The count limit and the time-out must be 0 or more.");
        // Copied because the query runs in the background, where a later change to the caller's
        // collection must not reach it.
        Guid[] uuids = [.. options.Uuids];
        var cloud = options.StorageLocation == AnchorStorageLocation.Cloud;
        var settings = cloud ? Settings.LoadCloud : Settings.LoadLocal;
        // A time-out of 0 means no limit. The deadline is in world time and also cuts off
        // simulated latency: called at 12 s with a 3 s time-out and 5 s of latency, the load times
        // out at 15 s even if the store has answered.
        var deadline = options.TimeoutSeconds > 0 ? Now + options.TimeoutSeconds : double.PositiveInfinity;
        // The caller gets null for a failed load and an empty array when nothing was found.
        void Found(IReadOnlyList<StoredAnchor>? anchors) => onComplete(anchors is null ? null : Unbind(anchors));
        // Gives up waiting but does not cancel the work; a late answer is dropped, because its
        // completion has left the queue.
        void TimedOut()
        {
            Warn("LoadUnboundAnchors", $"no answer within {options.TimeoutSeconds} s");
            onComplete(null);
        }

        if (cloud)
            RunCloud(settings, "LoadUnboundAnchors", store => store.QueryAsync(uuids, options.MaxAnchorCount),
                reply => reply.Outcome, reply => Found(reply.Anchors), _ => onComplete(null), deadline, TimedOut);
        else
            RunLocal(settings, "LoadUnboundAnchors", () => _localStore.Load(uuids, options.MaxAnchorCount),
                Found, () => onComplete(null), deadline, TimedOut);
    }

    /// <summary>Ground truth of the anchors this headset tracks now, in the order they were made or bound.</summary>
    public IReadOnlyList<AnchorGroundTruth> GroundTruth()
    {
        // Pending anchors are listed too; one made by Create shows Guid.Empty and space 0 until it
        // is created.
        var truth = new List<AnchorGroundTruth>(_anchors.Count);
        foreach (var anchor in _anchors)
            truth.Add(new AnchorGroundTruth(anchor.Uuid, anchor.Space, anchor.Room, anchor.Place,
                anchor.Localized ? anchor.SeenPlace : null, anchor.Loaded));
        return truth;
    }

    /// <summary>Waits (within <see cref="StoreWorkTimeout"/>) for the storage worker and closes the local store and the cloud client.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // With the pump gone, callbacks still waiting in the queue are no longer delivered.
        _headset.World.RemovePump(Pump);
        // Blocks the calling thread. This cannot deadlock on the pump, as the worker's tasks run
        // on the thread pool and need no completion delivered.
        if (!StoreWorkDone().Wait(StoreWorkTimeout))
        {
            // The worker still holds the store: closing it under the worker would fail that work halfway.
            _headset.World.Log.Error($"Anchor runtime: the local store's work did not finish within {StoreWorkTimeout.TotalSeconds:0} s; the store is left open");
            _cloud?.Dispose();
            return;
        }
        _localStore.Dispose();
        _cloud?.Dispose();
    }

    /// <summary>A task that ends once the local-store work queued so far has run; its completions still wait for the pump.</summary>
    internal Task StoreWorkDone() => _storage.Drained();

    internal Pose PhysicalToWorld(Pose inRoom) => _headset.PhysicalToWorld(inRoom);

    /// <summary>
    /// Called by the anchor's Release. The pump no longer advances it, so an anchor released while
    /// pending stays pending.
    /// </summary>
    internal void Forget(SimulatedAnchor anchor) => _anchors.Remove(anchor);

    private double Now => _headset.World.Time.TimeSinceStart;

    private void Pump()
    {
        var now = Now;
        var room = _headset.Room.Name;
        // Anchors go before completions, so a callback delivered in this frame sees them as of the
        // same frame.
        for (var i = 0; i < _anchors.Count; i++)
            _anchors[i].Advance(now, room, Settings.LocalizationDelaySeconds, Localize);
        _completions.Deliver(now, error => _headset.World.Log.Error($"Anchor runtime: a completion failed: {error}"));
    }

    /// <summary>Where this headset localises a place: off by exactly the configured noise, in a random direction.</summary>
    private Pose Localize(Pose place)
    {
        // Returns before any draw, so without noise localising leaves the random sequence
        // untouched.
        if (Settings.LocalizationNoiseMm <= 0) return place;
        Vector3 direction;
        // Draws points in a cube and keeps those inside the unit ball, which makes all directions
        // equally likely; normalising the corners as well would favour the diagonals. (0.9, 0.9,
        // 0.1) has a squared length of 1.63 and is drawn again. Points close to zero are rejected
        // because they cannot be normalised reliably.
        do
            direction = new Vector3(NextSigned(), NextSigned(), NextSigned());
        while (direction.LengthSquared() is < 1e-6f or > 1f);
        // Millimetres to metres: noise of 5 moves the position by 0.005 and leaves the rotation as
        // it is.
        var offset = Vector3.Normalize(direction) * (float)(Settings.LocalizationNoiseMm / 1000.0);
        return place with { Position = place.Position + offset };
    }

    private float NextSigned() => (float)(_random.NextDouble() * 2 - 1);

    private SimulatedAnchor? Own(IAnchorHandle? handle) =>
        handle is SimulatedAnchor anchor && anchor.Runtime == this ? anchor : null;

    private UnboundAnchor[] Unbind(IReadOnlyList<StoredAnchor> anchors)
    {
        var unbound = new UnboundAnchor[anchors.Count];
        for (var i = 0; i < unbound.Length; i++)
            unbound[i] = new SimulatedUnboundAnchor(this, _spaces.Next(), anchors[i]);
        return unbound;
    }

    /// <summary>Completes an operation that failed before it started, after the operation's latency.</summary>
    private void CompleteLater(AnchorOperationSettings settings, Action complete) =>
        _completions.Schedule(Now + settings.LatencySeconds, complete);

    /// <summary>Runs store work on the storage worker, unless the settings make this call fail.</summary>
    private void RunLocal<T>(AnchorOperationSettings settings, string operation, Func<T> work,
        Action<T> onSuccess, Action onFailure, double deadline = double.PositiveInfinity, Action? timedOut = null)
    {
        var decided = settings.Decide(_random);
        // The draw above is made on the calling thread, since Random is not thread-safe. A
        // simulated failure never touches the store: a finished task with a default value takes
        // its place, and the completion tests the decision first, so that value never reaches
        // onSuccess.
        var task = decided == AnchorResult.Success ? _storage.Enqueue(work) : Task.FromResult<T>(default!);
        _completions.Schedule(Now + settings.LatencySeconds, task, done =>
        {
            if (decided != AnchorResult.Success)
            {
                Warn(operation, $"failed with {decided}");
                onFailure();
            }
            else if (done.IsCompletedSuccessfully)
                onSuccess(done.CompletedResult());
            else
            {
                // The exception ends here: the log gets its message, the caller only the failure
                // callback.
                _headset.World.Log.Error($"Anchor runtime: {operation}: the local store failed: {done.Exception?.GetBaseException().Message}");
                onFailure();
            }
        }, deadline, timedOut);
    }

    /// <summary>Runs a cloud call off the main thread, unless the cloud is off or the settings make this call fail.</summary>
    private void RunCloud<T>(AnchorOperationSettings settings, string operation, Func<CloudAnchorStore, Task<T>> call,
        Func<T, CloudOutcome> outcomeOf, Action<T> onSuccess, Action<AnchorResult> onFailure,
        double deadline = double.PositiveInfinity, Action? timedOut = null)
    {
        // A missing cloud is tested first, so it overrides a forced result and uses no random
        // draw.
        var decided = _cloud is null ? AnchorResult.Failure_SpaceCloudStorageDisabled : settings.Decide(_random);
        var cloud = _cloud;
        // Task.Run also moves the part of the call before its first await off the main thread.
        // Calls are not queued behind one another, so two cloud operations may overlap or finish
        // out of order.
        var task = decided == AnchorResult.Success && cloud is not null
            ? Task.Run(() => call(cloud))
            : Task.FromResult<T>(default!);
        _completions.Schedule(Now + settings.LatencySeconds, task, done =>
        {
            if (decided != AnchorResult.Success)
            {
                Warn(operation, decided == AnchorResult.Failure_SpaceCloudStorageDisabled
                    ? "cloud storage is disabled on this headset" : $"failed with {decided}");
                onFailure(decided);
                return;
            }
            // An exception that escaped the call is reported as a failed network request;
            // otherwise outcomeOf picks the outcome out of the reply, which for save, erase and
            // share is the reply itself.
            var outcome = done.IsCompletedSuccessfully
                ? outcomeOf(done.CompletedResult())
                : new CloudOutcome(AnchorResult.Failure_SpaceNetworkRequestFailed, done.Exception?.GetBaseException().Message);
            if (outcome.Succeeded)
                onSuccess(done.CompletedResult());
            else
            {
                Warn(operation, $"{outcome.Result}: {outcome.Message}");
                onFailure(outcome.Result);
            }
        }, deadline, timedOut);
    }

    private void Warn(string operation, string problem) =>
        _headset.World.Log.Warning($"Anchor runtime: {operation}: {problem}");
}
