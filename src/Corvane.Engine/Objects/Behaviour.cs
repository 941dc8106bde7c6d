using System.Collections;

namespace Corvane.Engine;

/// <summary>
/// A component with lifecycle hooks: <see cref="OnCreate"/> when the engine creates it (added to an active
/// object, or when its object first becomes active), <see cref="OnEnable"/>/<see cref="OnDisable"/> when it
/// starts or stops taking part, <see cref="OnStart"/> once before its first <see cref="OnUpdate"/>, every frame
/// <see cref="OnUpdate"/> while enabled and active in the hierarchy, and <see cref="OnDestroy"/> when it ends.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    /// <summary>Whether the behaviour takes part in frames; disabling calls <see cref="OnDisable"/>, enabling <see cref="OnEnable"/>.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!IsCreated || IsDestroyed || !GameObject.ActiveInHierarchy) return;
            using var scope = World.MakeCurrent();
            if (value) World.Loop.EnableBehaviour(this);
            else RunHook(Hook.Disable);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    /// <summary>Active and enabled, and no destruction pending: only then does it get its first run, frame calls and routine steps.</summary>
    internal bool IsRunnable => IsActiveAndEnabled && !IsDestructionPending;

    internal bool IsDestructionPending => DestroyRequested || (World.Loop.HasPendingDestruction && GameObject.IsDestructionPending);

    internal bool Started { get; set; }
    internal bool StartQueued { get; set; }
    internal int RoutineCount { get; set; }
    internal bool HasUpdate => HookOverrides.HasUpdate(GetType());

    protected virtual void OnCreate() { }
    protected virtual void OnEnable() { }
    protected virtual void OnStart() { }
    protected virtual void OnUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    /// <summary>Called when the host pauses (true) or resumes (false) the application.</summary>
    protected virtual void OnApplicationPause(bool paused) { }

    /// <summary>Starts a routine: it runs now up to its first yield, then resumes as its yields ask.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return World.Loop.Routines.Start(this, routine);
    }

    /// <summary>Stops a routine of this behaviour; a null or finished handle is ignored.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && ReferenceEquals(routine.Owner, this)) World.Loop.Routines.Stop(routine);
    }

    public void StopAllRoutines() => World.Loop.Routines.StopAll(this);

    /// <summary>Calls the parameterless method <paramref name="methodName"/> of this behaviour after <paramref name="seconds"/>; several calls may be pending for one name.</summary>
    public void Invoke(string methodName, float seconds) => World.Loop.DelayedCalls.Schedule(this, methodName, seconds);

    /// <summary>Cancels every pending delayed call of this behaviour with that name.</summary>
    public void CancelInvoke(string methodName) => World.Loop.DelayedCalls.Cancel(this, methodName);

    /// <summary>Cancels every pending delayed call of this behaviour.</summary>
    public void CancelInvoke() => World.Loop.DelayedCalls.Cancel(this, null);

    public bool IsInvoking(string methodName) => World.Loop.DelayedCalls.IsPending(this, methodName);

    internal enum Hook { Create, Enable, Start, Update, Disable, Destroy, Pause, Resume }

    /// <summary>Runs one hook; an exception is written to the world's log and the frame goes on.</summary>
    internal void RunHook(Hook hook)
    {
        try
        {
            switch (hook)
            {
                case Hook.Create: OnCreate(); break;
                case Hook.Enable: OnEnable(); break;
                case Hook.Start: OnStart(); break;
                case Hook.Update: OnUpdate(); break;
                case Hook.Disable: OnDisable(); break;
                case Hook.Destroy: OnDestroy(); break;
                case Hook.Pause: OnApplicationPause(true); break;
                case Hook.Resume: OnApplicationPause(false); break;
            }
        }
        catch (Exception e)
        {
            string name = hook switch { Hook.Pause or Hook.Resume => "ApplicationPause", _ => hook.ToString() };
            World.Log.Error($"{GetType().Name} on {GameObject.Name}: On{name} failed: {e}");
        }
    }
}
