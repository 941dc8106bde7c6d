using System.Diagnostics;
using System.Numerics;
using Corvane.App.Anchors;
using Corvane.App.App;
using Corvane.App.Scenes;
using Corvane.Engine;
using Corvane.Headset;
using Corvane.Headset.Anchors;
using Corvane.Headset.Physical;
using Corvane.Headset.Profiles;
using Corvane.Headset.Tracking;
using Corvane.Platform.Anchors;
using Corvane.Platform.Xr.Tracking;

namespace Corvane.App.Tests;

/// <summary>
/// One headset's world with the pieces the anchor components work with: the simulated headset and its anchor
/// runtime (local store in a fresh profile folder, cloud as given), the camera rig, the application controller
/// with its anchor loader, the player alignment and the anchor templates. No relay: nobody else is in the room.
/// The tracking origin sits at the room's origin, facing along its axes, so world and room poses coincide
/// until the rig moves.
/// </summary>
internal sealed class SharedAnchorWorld : IDisposable
{
    public const float FrameDuration = 1f / 60f;

    private readonly string _profileRoot;
    private readonly bool _keepProfiles;

    /// <param name="keepProfiles">Leaves the profile folder for a restart on the same profile; otherwise it is deleted at the end.</param>
    public SharedAnchorWorld(bool cachedFlow = false, bool automaticCoLocation = false,
        AnchorRuntimeSettings? anchors = null, string? profileRoot = null, bool keepProfiles = false,
        TrackingErrorSettings? tracking = null)
    {
        _keepProfiles = keepProfiles;
        _profileRoot = profileRoot ?? Path.Combine(Path.GetTempPath(), "corvane-app-tests", Guid.NewGuid().ToString("N"));
        var profile = HeadsetProfile.Open("tester", _profileRoot);
        World = new World("tester", new WorldOptions { ProfileDirectory = profile.Folder, LogToConsole = false, Seed = 1 });
        Headset = SimulatedHeadset.Install(World, new PhysicalWorld(), profile,
            new HeadsetOptions { Origin = (Vector2.Zero, 0f), TrackingError = tracking });
        Anchors = SimulatedAnchorRuntime.Install(Headset, anchors ?? new AnchorRuntimeSettings());

        using (World.MakeCurrent())
        using (World.DeferCreation())
        {
            AnchorTemplates.Register(World);
            Rig = CameraRig.Create(World);
            var controllerObject = World.CreateObject("SampleController");
            Controller = controllerObject.AddComponent<SampleController>();
            Controller.cachedAnchorSample = cachedFlow;
            Controller.automaticCoLocation = automaticCoLocation;
            Controller.anchorPrefab = cachedFlow ? AnchorTemplates.CachedAnchorTemplate : AnchorTemplates.SharedAnchorTemplate;
            Align = World.CreateObject("AlignPlayer").AddComponent<AlignPlayer>();
            Align.player = Rig.Transform;
        }
        Loader = Controller.GameObject.GetComponent<SharedAnchorLoader>()!;
    }

    public World World { get; }
    public SimulatedHeadset Headset { get; }
    public SimulatedAnchorRuntime Anchors { get; }
    public CameraRig Rig { get; }
    public SampleController Controller { get; }
    public SharedAnchorLoader Loader { get; }
    public AlignPlayer Align { get; }

    /// <summary>Makes an anchor object from the flow's template at a world pose.</summary>
    public GameObject Place(Vector3 position, float headingDegrees = 0f)
    {
        using var current = World.MakeCurrent();
        return World.Templates.Instantiate(Controller.anchorPrefab, position, Rotations.FromEuler(0f, headingDegrees, 0f));
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) World.Step(FrameDuration);
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / FrameDuration));

    /// <summary>Real time that store work on its own thread is given, however few frames a wait allows.</summary>
    public static readonly TimeSpan StoreTimeout = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Steps until the condition holds, for at least <paramref name="maxSeconds"/> of frame time and at least
    /// <see cref="StoreTimeout"/> of real time: store work runs on its own thread, so frames give it a moment.
    /// </summary>
    public void StepUntil(Func<bool> done, float maxSeconds = 10f)
    {
        var clock = Stopwatch.StartNew();
        for (var frames = (int)(maxSeconds / FrameDuration); !done() && (frames > 0 || clock.Elapsed < StoreTimeout); frames--)
        {
            Step();
            Thread.Sleep(2);
        }
        Assert.True(done(), "the world did not get there in time");
    }

    /// <summary>
    /// Steps frames that take no time until the condition holds: store work started now answers before any
    /// timed step of a flow is due, however slowly its thread runs.
    /// </summary>
    public void StepWithoutTimeUntil(Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done() && clock.Elapsed < StoreTimeout)
        {
            World.Step(0f);
            Thread.Sleep(1);
        }
        Assert.True(done(), "the store did not answer in time");
    }

    /// <summary>Steps a few frames with time for store work in between, so what was started has completed.</summary>
    public void Settle()
    {
        for (var i = 0; i < 20; i++)
        {
            Step();
            Thread.Sleep(2);
        }
    }

    /// <summary>The controller's messages, without their "Corvane: " prefix, in order.</summary>
    public List<string> Messages()
    {
        const string prefix = "Corvane: ";
        var messages = new List<string>();
        foreach (var entry in World.Log.Entries)
            if (entry.Message.StartsWith(prefix, StringComparison.Ordinal)) messages.Add(entry.Message[prefix.Length..]);
        return messages;
    }

    public int Count(string message) => Messages().Count(m => m == message);

    public T In<T>(Func<T> read)
    {
        using var current = World.MakeCurrent();
        return read();
    }

    public void In(Action act)
    {
        using var current = World.MakeCurrent();
        act();
    }

    /// <summary>An anchor object placed and created by the runtime, with its anchor component.</summary>
    public (GameObject Object, SpatialAnchor Anchor) PlaceCreated(Vector3 position, float headingDegrees = 0f)
    {
        var placed = Place(position, headingDegrees);
        var anchor = placed.GetComponent<SpatialAnchor>()!;
        StepUntil(() => anchor.Created && anchor.Localized);
        return (placed, anchor);
    }

    /// <summary>An anchor made without any anchor component of the app and saved to the local store only.</summary>
    public Guid SaveAnchorLocally()
    {
        var anchor = In(() => World.CreateObject("Bare").AddComponent<SpatialAnchor>());
        StepUntil(() => anchor.Created);
        var saved = false;
        In(() => anchor.Save((_, success) => saved = success));
        StepUntil(() => saved);
        return anchor.Uuid;
    }

    public void Dispose()
    {
        Anchors.Dispose();
        World.Dispose();
        if (_keepProfiles) return;
        try
        {
            Directory.Delete(_profileRoot, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
