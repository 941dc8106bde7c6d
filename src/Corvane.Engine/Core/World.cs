using System.Diagnostics;

namespace Corvane.Engine;

/// <summary>
/// One running application: its objects, time, random generator, routines, delayed calls, preferences, log,
/// single instances and platform services. Many worlds can live in one process; each is stepped frame by frame.
/// </summary>
/// <remarks>
/// A frame runs: pumps (input and platform callbacks) → first run of new behaviours → every behaviour's frame
/// call → delayed calls and routines → physics → end-of-frame routine steps → deferred destruction → pending
/// scene load. With a fixed frame duration the whole frame is deterministic.
/// </remarks>
public sealed class World : IDisposable
{
    /// <summary>Longest frame the real clock may report, so a stalled host does not make bodies and timers jump.</summary>
    public const float MaxRealFrameDuration = 0.25f;

    [ThreadStatic] private static World? _current;

    private readonly FrameLoop _loop;
    private readonly Stopwatch _clock = new();
    private Action[] _pumps = [];
    private bool _disposed;

    public World(string name, WorldOptions? options = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        options ??= new WorldOptions();
        Name = name;
        Options = options;
        Log = new SystemLog(name, options, Time);
        Random = new WorldRandom(options.Seed ?? System.Random.Shared.Next());
        Preferences = new Preferences(options.ProfileDirectory, Log);
        Resources = new ResourceLibrary(options.ResourcesDirectory ?? Path.Combine(AppContext.BaseDirectory, "Resources"), Log);
        Templates = new TemplateRegistry(this);
        Scenes = new SceneRegistry(this);
        Physics = new PhysicsWorld();
        _loop = new FrameLoop(this);
    }

    /// <summary>The world being stepped or delivering callbacks now; throws when none is.</summary>
    public static World Current =>
        _current ?? throw new InvalidOperationException("No world is current: step a world or enter one with world.MakeCurrent().");

    /// <summary>The current world, or null outside any world.</summary>
    public static World? CurrentOrNull
    {
        get => _current;
        internal set => _current = value;
    }

    public string Name { get; }
    public WorldOptions Options { get; }
    public WorldTime Time { get; } = new();
    public WorldRandom Random { get; }
    public ServiceRegistry Services { get; } = new();
    public SingletonRegistry Singletons { get; } = new();
    public SystemLog Log { get; }
    public Preferences Preferences { get; }
    public ResourceLibrary Resources { get; }
    public TemplateRegistry Templates { get; }
    public SceneRegistry Scenes { get; }
    public PhysicsWorld Physics { get; }

    /// <summary>True while <see cref="Step"/> runs.</summary>
    public bool IsStepping => _loop.InFrame;

    /// <summary>The first enabled main camera on an active object, or null.</summary>
    public Camera? MainCamera => _loop.FindMainCamera();

    /// <summary>Objects without a parent, in creation order.</summary>
    public IReadOnlyList<GameObject> RootObjects => _loop.Roots;

    internal FrameLoop Loop => _loop;

    /// <summary>Enters this world from outside (for callbacks); dispose to return to the previous one.</summary>
    public WorldScope MakeCurrent() => new(this);

    /// <summary>Creates an empty active object at the origin in this world.</summary>
    public GameObject CreateObject(string name) => new(this, name);

    /// <summary>The first active object with this name, depth first over the roots in creation order.</summary>
    public GameObject? Find(string name, bool includeInactive = false) => _loop.Find(name, includeInactive);

    /// <summary>
    /// Defers the creation hooks of components added inside the scope until it ends, so fields set after
    /// <c>AddComponent</c> are in place when the hooks run (used for scenes and templates).
    /// </summary>
    public CreationScope DeferCreation() => new(this);

    /// <summary>Adds a per-frame pump, run first in every frame: where hosts deliver queued platform callbacks.</summary>
    public void AddPump(Action pump)
    {
        ArgumentNullException.ThrowIfNull(pump);
        _pumps = [.. _pumps, pump];
    }

    public bool RemovePump(Action pump)
    {
        int index = Array.IndexOf(_pumps, pump);
        if (index < 0) return false;
        var next = new Action[_pumps.Length - 1];
        Array.Copy(_pumps, 0, next, 0, index);
        Array.Copy(_pumps, index + 1, next, index, next.Length - index);
        _pumps = next;
        return true;
    }

    /// <summary>
    /// Runs one frame. With <paramref name="fixedDelta"/> the frame lasts exactly that long (headless, tests);
    /// without it the real time since the previous step is used, capped at <see cref="MaxRealFrameDuration"/>.
    /// </summary>
    public void Step(float? fixedDelta = null)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_loop.InFrame) throw new InvalidOperationException($"World '{Name}' is already stepping a frame.");
        if (fixedDelta is { } d && (d < 0 || !float.IsFinite(d)))
            throw new ArgumentOutOfRangeException(nameof(fixedDelta), d, "A frame duration must be a finite number of seconds, zero or more.");

        float delta = fixedDelta ?? RealFrameDuration();
        Time.Advance(delta);
        using var scope = MakeCurrent();
        _loop.Run(_pumps);
    }

    /// <summary>Whether the host has paused the application (see <see cref="SetApplicationPaused"/>).</summary>
    public bool IsApplicationPaused { get; private set; }

    /// <summary>Pauses or resumes the application: every running behaviour gets <c>OnApplicationPause</c>.</summary>
    public void SetApplicationPaused(bool paused)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (IsApplicationPaused == paused) return;
        IsApplicationPaused = paused;
        using var scope = MakeCurrent();
        _loop.BroadcastPause(paused);
    }

    /// <summary>
    /// Shuts the application down: every object ends (disable and destroy hooks), the preferences are
    /// flushed and the log file is closed. The world cannot step afterwards.
    /// </summary>
    public void Dispose()
    {
        if (_disposed) return;
        if (_loop.InFrame) throw new InvalidOperationException($"World '{Name}' cannot be disposed while it steps a frame.");
        _disposed = true;
        using (MakeCurrent())
        {
            _loop.DestroyAllNow();
            Preferences.Save();
        }
        Log.Dispose();
    }

    public override string ToString() => $"World {Name}";

    private float RealFrameDuration()
    {
        if (!_clock.IsRunning)
        {
            _clock.Start();
            return 0f;
        }
        float elapsed = (float)_clock.Elapsed.TotalSeconds;
        _clock.Restart();
        return Math.Min(elapsed, MaxRealFrameDuration);
    }
}
