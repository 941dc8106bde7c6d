namespace Corvane.Engine;

/// <summary>
/// The per-world bookkeeping of objects and behaviours and the phases of a frame. Lists only grow during a
/// frame (new entries are appended and iterated by index up to the count at the phase's start); destroyed
/// entries are dropped in one pass at the end of the frame, so the loop allocates nothing in steady state.
/// </summary>
internal sealed class FrameLoop
{
    private readonly World _world;
    private readonly List<GameObject> _roots = new();
    private readonly List<Behaviour> _updating = new();
    private readonly List<Behaviour> _startQueue = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<Component> _deferredCreation = new();
    private readonly List<GameObject> _objectsToDestroy = new();
    private readonly List<Component> _componentsToDestroy = new();
    private int _deferDepth;
    private bool _hasDestroyed;

    public FrameLoop(World world)
    {
        _world = world;
        Routines = new RoutineScheduler(world);
        DelayedCalls = new DelayedCallScheduler(world);
    }

    public RoutineScheduler Routines { get; }
    public DelayedCallScheduler DelayedCalls { get; }
    public IReadOnlyList<GameObject> Roots => _roots;
    public bool InFrame { get; private set; }
    public bool InEndOfFrame { get; private set; }

    public void Run(Action[] pumps)
    {
        InFrame = true;
        try
        {
            RunPumps(pumps);
            RunStarts();
            RunUpdates();
            DelayedCalls.RunDue();
            Routines.RunFrameSteps();
            _world.Physics.Step(_world.Time.DeltaTime);
            InEndOfFrame = true;
            Routines.RunEndOfFrameSteps();
            RunDestruction();
            _world.Scenes.ApplyPendingLoad();
            Compact();
        }
        finally
        {
            InFrame = false;
            InEndOfFrame = false;
        }
    }

    // ---- objects ----

    public void AddRoot(GameObject gameObject) => _roots.Add(gameObject);

    public void RemoveRoot(GameObject gameObject) => _roots.Remove(gameObject);

    public GameObject? Find(string name, bool includeInactive)
    {
        for (int i = 0; i < _roots.Count; i++)
        {
            var found = Find(_roots[i], name, includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    private static GameObject? Find(GameObject gameObject, string name, bool includeInactive)
    {
        if (gameObject.IsDestroyed || (!includeInactive && !gameObject.ActiveInHierarchy)) return null;
        if (gameObject.Name == name) return gameObject;
        var children = gameObject.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var found = Find(children[i].GameObject, name, includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public Camera? FindMainCamera()
    {
        for (int i = 0; i < _cameras.Count; i++)
        {
            var camera = _cameras[i];
            if (camera.IsMain && camera.IsActiveAndEnabled) return camera;
        }
        return null;
    }

    internal void RegisterCamera(Camera camera) => _cameras.Add(camera);

    // ---- creation ----

    public void BeginDeferredCreation() => _deferDepth++;

    public void EndDeferredCreation()
    {
        if (_deferDepth == 0) return;
        if (--_deferDepth > 0) return;
        // Entries may be appended while hooks run; they are created in the same pass.
        for (int i = 0; i < _deferredCreation.Count; i++)
        {
            var component = _deferredCreation[i];
            component.CreationQueued = false;
            if (!component.IsCreated && !component.IsDestroyed && component.GameObject.ActiveInHierarchy) Create(component);
        }
        _deferredCreation.Clear();
    }

    /// <summary>Creates a component on an active object now, or when the open creation scope ends.</summary>
    public void RequestCreation(Component component)
    {
        if (component.IsCreated || component.IsDestroyed) return;
        if (_deferDepth > 0)
        {
            if (component.CreationQueued) return;
            component.CreationQueued = true;
            _deferredCreation.Add(component);
            return;
        }
        Create(component);
    }

    private void Create(Component component)
    {
        component.IsCreated = true;
        component.Registered();
        if (component is not Behaviour behaviour) return;
        if (behaviour.HasUpdate) _updating.Add(behaviour);
        behaviour.RunHook(Behaviour.Hook.Create);
        if (behaviour.IsActiveAndEnabled) EnableBehaviour(behaviour);
    }

    /// <summary>Runs the enable hook and queues the first run of a behaviour that has not run yet.</summary>
    public void EnableBehaviour(Behaviour behaviour)
    {
        behaviour.RunHook(Behaviour.Hook.Enable);
        if (!behaviour.Started && !behaviour.StartQueued && behaviour.IsActiveAndEnabled)
        {
            behaviour.StartQueued = true;
            _startQueue.Add(behaviour);
        }
    }

    // ---- activity ----

    /// <summary>Brings the active-in-hierarchy flags of an object's subtree up to date and runs the hooks of every change.</summary>
    public void RefreshActivity(GameObject root)
    {
        var changed = new List<GameObject>();
        CollectActivityChanges(root, changed);
        for (int i = 0; i < changed.Count; i++)
        {
            var gameObject = changed[i];
            if (gameObject.IsDestroyed) continue;
            if (gameObject.ActiveInHierarchy) Activated(gameObject);
            else Deactivated(gameObject);
        }
    }

    private static void CollectActivityChanges(GameObject gameObject, List<GameObject> changed)
    {
        var parent = gameObject.Transform.Parent;
        bool active = gameObject.ActiveSelf && (parent is null || parent.GameObject.ActiveInHierarchy);
        if (active == gameObject.ActiveInHierarchy) return;
        gameObject.ActiveInHierarchy = active;
        changed.Add(gameObject);
        var children = gameObject.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) CollectActivityChanges(children[i].GameObject, changed);
    }

    private void Activated(GameObject gameObject)
    {
        var components = gameObject.ComponentList;
        int count = components.Count;
        for (int i = 0; i < count && gameObject.ActiveInHierarchy; i++)
        {
            var component = components[i];
            if (component.IsDestroyed) continue;
            if (!component.IsCreated) RequestCreation(component);
            else if (component is Behaviour { Enabled: true } behaviour) EnableBehaviour(behaviour);
        }
    }

    private void Deactivated(GameObject gameObject)
    {
        var components = gameObject.ComponentList;
        int count = components.Count;
        for (int i = 0; i < count; i++)
        {
            if (components[i] is not Behaviour { IsCreated: true } behaviour || behaviour.IsDestroyed) continue;
            Routines.StopAll(behaviour);
            if (behaviour.Enabled) behaviour.RunHook(Behaviour.Hook.Disable);
        }
    }

    /// <summary>Tells every running behaviour that the application was paused or resumed, depth first over the roots.</summary>
    public void BroadcastPause(bool paused)
    {
        var receivers = new List<Behaviour>();
        foreach (var root in _roots.ToArray()) CollectRunnable(root, receivers);
        foreach (var behaviour in receivers)
            if (behaviour.IsRunnable) behaviour.RunHook(paused ? Behaviour.Hook.Pause : Behaviour.Hook.Resume);
    }

    private static void CollectRunnable(GameObject gameObject, List<Behaviour> receivers)
    {
        if (!gameObject.ActiveInHierarchy || gameObject.IsDestroyed) return;
        foreach (var component in gameObject.ComponentList)
            if (component is Behaviour { IsCreated: true } behaviour && behaviour.IsRunnable) receivers.Add(behaviour);
        foreach (var child in gameObject.Transform.ChildList) CollectRunnable(child.GameObject, receivers);
    }

    // ---- frame phases ----

    private void RunPumps(Action[] pumps)
    {
        for (int i = 0; i < pumps.Length; i++)
        {
            try
            {
                pumps[i]();
            }
            catch (Exception e)
            {
                _world.Log.Error($"Frame pump failed: {e}");
            }
        }
    }

    private void RunStarts()
    {
        // Behaviours created by a first run also get theirs in this pass.
        for (int i = 0; i < _startQueue.Count; i++)
        {
            var behaviour = _startQueue[i];
            behaviour.StartQueued = false;
            if (behaviour.Started || !behaviour.IsRunnable) continue;
            behaviour.Started = true;
            behaviour.RunHook(Behaviour.Hook.Start);
        }
        _startQueue.Clear();
    }

    private void RunUpdates()
    {
        var updating = _updating;
        int count = updating.Count;
        for (int i = 0; i < count; i++)
        {
            var behaviour = updating[i];
            if (behaviour.Started && behaviour.IsRunnable) behaviour.RunHook(Behaviour.Hook.Update);
        }
    }

    // ---- destruction ----

    /// <summary>Whether any object waits for the end of the frame to be destroyed (lets the frame loop skip the parent walk).</summary>
    public bool HasPendingDestruction => _objectsToDestroy.Count > 0;

    public void QueueDestroy(GameObject gameObject) => _objectsToDestroy.Add(gameObject);

    public void QueueDestroy(Component component) => _componentsToDestroy.Add(component);

    private void RunDestruction()
    {
        // Destroy hooks may destroy more; those go in the same end of frame.
        while (_objectsToDestroy.Count > 0 || _componentsToDestroy.Count > 0)
        {
            for (int i = 0; i < _objectsToDestroy.Count; i++) DestroyNow(_objectsToDestroy[i]);
            _objectsToDestroy.Clear();
            for (int i = 0; i < _componentsToDestroy.Count; i++) DestroyNow(_componentsToDestroy[i]);
            _componentsToDestroy.Clear();
        }
    }

    /// <summary>Ends an object and its subtree now: disable hooks, then destroy hooks, then it is gone.</summary>
    public void DestroyNow(GameObject root)
    {
        if (root.IsDestroyed) return;
        var subtree = new List<GameObject>();
        CollectSubtree(root, subtree);
        foreach (var gameObject in subtree)
            foreach (var component in gameObject.ComponentList.ToArray())
                if (component is Behaviour { IsCreated: true, Enabled: true } behaviour && gameObject.ActiveInHierarchy)
                    behaviour.RunHook(Behaviour.Hook.Disable);
        foreach (var gameObject in subtree)
            foreach (var component in gameObject.ComponentList.ToArray())
                EndComponent(component);
        root.Transform.DetachForDestroy();
        foreach (var gameObject in subtree) gameObject.MarkDestroyed();
        _hasDestroyed = true;
    }

    private void DestroyNow(Component component)
    {
        if (component.IsDestroyed) return;
        if (component is Behaviour { IsCreated: true, Enabled: true } behaviour && component.GameObject.ActiveInHierarchy)
            behaviour.RunHook(Behaviour.Hook.Disable);
        EndComponent(component);
        component.GameObject.ComponentList.Remove(component);
        _hasDestroyed = true;
    }

    private void EndComponent(Component component)
    {
        if (component.IsDestroyed) return;
        if (component is Behaviour behaviour)
        {
            if (behaviour.IsCreated) behaviour.RunHook(Behaviour.Hook.Destroy);
            // After the hook, so routines and calls that the hook itself started end with the behaviour too.
            Routines.StopAll(behaviour);
            DelayedCalls.Cancel(behaviour, null);
        }
        component.MarkDestroyed();
    }

    private static void CollectSubtree(GameObject gameObject, List<GameObject> subtree)
    {
        subtree.Add(gameObject);
        var children = gameObject.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) CollectSubtree(children[i].GameObject, subtree);
    }

    /// <summary>Ends every object of the world now (scene change).</summary>
    public void DestroyAllNow()
    {
        // Roots are taken in batches so each detach is cheap; objects made by destroy hooks form the next batch.
        while (_roots.Count > 0)
        {
            var batch = _roots.ToArray();
            _roots.Clear();
            foreach (var root in batch) DestroyNow(root);
        }
        _objectsToDestroy.Clear();
        _componentsToDestroy.Clear();
        Compact();
    }

    private void Compact()
    {
        Routines.Compact();
        DelayedCalls.Compact();
        if (!_hasDestroyed) return;
        _hasDestroyed = false;
        _updating.RemoveAll(static b => b.IsDestroyed);
        _cameras.RemoveAll(static c => c.IsDestroyed);
        _world.Physics.Compact();
    }
}
