using System.Numerics;
using Corvane.App.Scenes;
using Corvane.Engine;
using Corvane.Headset.Anchors;
using Corvane.Headset.Drivers;
using Corvane.Headset.Identity;
using Corvane.Headset.Physical;
using Corvane.Headset.Tracking;
using Corvane.Hosting;
using Corvane.Platform.Xr;
using Corvane.Platform.Xr.Input;

namespace Corvane.Lab.Scenarios;

/// <summary>
/// A co-location flow run headless: fresh headsets and an empty anchor cloud in a scratch lab, each headset
/// booted into the flow's scene with its own tracking origin and standing place, stepped together frame by
/// frame. The flow's steps wait on what the application shows (joined, aligned, …) with a time limit; a step
/// that runs out of time fails the run, which goes on so that the report shows how far each headset got.
/// </summary>
public sealed class CoLocationRun : IAsyncDisposable
{
    /// <summary>Where the right hand is held to place an anchor: low and ahead, below the panels in view.</summary>
    private static readonly Vector3 LowRightHand = new(0.15f, -0.45f, 0.45f);

    private readonly List<LabHeadset> _headsets = [];
    private readonly List<string> _gaveUp = [];

    private CoLocationRun(ScratchLab lab, CoLocationSettings settings, int scene, PassthroughSceneOptions? passthrough)
    {
        Lab = lab;
        Settings = settings;
        Scene = scene;
        Passthrough = passthrough ?? new PassthroughSceneOptions();
        Room = lab.Fleet.PhysicalWorld.GetOrLoadRoom(settings.Room);
    }

    public ScratchLab Lab { get; }
    public CoLocationSettings Settings { get; }
    public int Scene { get; }
    public Room Room { get; }

    /// <summary>How the headsets' scenes show the others' cut-outs.</summary>
    public PassthroughSceneOptions Passthrough { get; }

    /// <summary>The headsets running now, in the order they entered (a restarted headset takes its old place).</summary>
    public IReadOnlyList<LabHeadset> Headsets => _headsets;

    /// <summary>The flow's steps that gave up, in order; any of them fails the run.</summary>
    public IReadOnlyList<string> GaveUp => _gaveUp;

    /// <summary>The aligned headsets' disagreement with the first, at the end of every step of the flow.</summary>
    public DisagreementTrace Trace { get; } = new();

    /// <summary>
    /// A run with servers of its own, or meeting at <paramref name="server"/> (a separate relay and anchor cloud, a relay
    /// cluster's nodes), by default the settings' <see cref="CoLocationSettings.Server"/>.
    /// </summary>
    public static async Task<CoLocationRun> StartAsync(CoLocationSettings settings, int scene, PassthroughSceneOptions? passthrough = null,
        ServiceEndpoints? server = null)
    {
        var lab = await ScratchLab.StartAsync(server ?? settings.Server, settings.Stop);
        if (settings.Live) lab.Fleet.LivePacing = new LiveFramePacing(settings.Seed);
        return new(lab, settings, scene, passthrough);
    }

    /// <summary>
    /// Boots a headset into the flow's scene: headset number <paramref name="place"/> stands at its own spot of the
    /// room, facing the centre, with a tracking origin seeded from the run's seed and its place.
    /// </summary>
    public LabHeadset Boot(string profileName, string role, int place, IdentitySettings? identity = null)
    {
        var driver = new ScriptedDriver();
        var world = Lab.AddHeadset(Settings.Headset with
        {
            ProfileName = profileName,
            Scene = Scene,
            Room = Settings.Room,
            // A live run boots every headset at a random place, as the window does.
            OriginSeed = Settings.Live ? null : Settings.Seed * 1000 + place,
            WorldSeed = Settings.Seed + place,
            WearerStart = StandingCircle.Place(Room, place),
            Anchors = AnchorSettings(place),
            TrackingError = TrackingErrorSettings(place),
            Driver = Settings.Live ? new RestlessDriver(driver, Settings.Seed * 31 + place) : driver,
            Passthrough = Passthrough,
            Identity = identity ?? Settings.Headset.Identity,
        });
        var headset = new LabHeadset(world, role, driver);
        _headsets.Add(headset);
        return headset;
    }

    /// <summary>Ends a headset's world: its wearer takes the headset off and the application stops.</summary>
    public void Shutdown(LabHeadset headset)
    {
        _headsets.Remove(headset);
        Lab.Fleet.Remove(headset.World);
    }

    /// <summary>Restarts a headset on the same profile: a new world, the profile's stores as the old one left them.</summary>
    public LabHeadset Restart(LabHeadset headset, int place)
    {
        var index = _headsets.IndexOf(headset);
        Shutdown(headset);
        var restarted = Boot(headset.World.Headset.Profile.Name, headset.Role, place);
        _headsets.Remove(restarted);
        _headsets.Insert(Math.Max(0, index), restarted);
        return restarted;
    }

    /// <summary>Steps every headset until <paramref name="done"/> holds; false, and the run fails, when the step's time runs out.</summary>
    public bool WaitFor(string what, Func<bool> done)
    {
        var finished = Lab.Fleet.RunUntil(done, Settings.StepTimeoutSeconds);
        Trace.Sample(this);
        if (finished) return true;
        _gaveUp.Add($"gave up after {Settings.StepTimeoutSeconds:0.#} s waiting for: {what}");
        return false;
    }

    /// <summary>
    /// Steps every headset for a while, then on until no rig is halfway through an alignment and every wearer has
    /// done what their script holds: an anchor that arrives late is aligned to again, a measurement in the frame
    /// after its reset would see the rig at the tracking origin, and a wearer walking back from a panel is not yet
    /// where they stand.
    /// </summary>
    public void Settle(double seconds)
    {
        Lab.Fleet.Step((int)Math.Ceiling(seconds / HeadsetFleet.FrameDuration));
        WaitFor("every alignment under way to finish and every wearer to stand still",
            () => _headsets.TrueForAll(h => !h.IsAligning && h.Driver.IsIdle));
    }

    /// <summary>
    /// Waits until the headset is connected and knows its user, then creates the room named after its nickname, or
    /// joins (creating it when it is not there) the run's <see cref="CoLocationSettings.SessionRoom"/>.
    /// </summary>
    public bool CreateRoom(LabHeadset host)
    {
        if (!WaitUntilReady(host)) return false;
        if (Settings.SessionRoom is { } room) host.Do(() => host.Manager!.JoinRoomFromLobby(room));
        else host.Do(() => host.Manager!.OnCreateRoomButtonPressed());
        return WaitFor($"{host.Name} to be in its room", () => host.InRoom);
    }

    /// <summary>Waits until the headset is ready, then joins the room by name and waits until it is in and registered.</summary>
    public bool JoinRoom(LabHeadset member, string roomName)
    {
        if (!WaitUntilReady(member)) return false;
        member.Do(() => member.Manager!.JoinRoomFromLobby(roomName));
        return WaitFor($"{member.Name} to join room {roomName}", () => member.InRoom);
    }

    /// <summary>
    /// The headset turns placement mode on and pulls the right trigger with its hand held low, off every panel, as
    /// a user places an anchor; then turns placement mode off. Gives the new anchor object's component.
    /// </summary>
    public T? PlaceAnchor<T>(LabHeadset headset) where T : Behaviour
    {
        var before = headset.LocalizedAnchors<T>().Count;
        headset.Do(() => headset.Controller!.StartPlacementMode());
        headset.Driver
            .MoveHand(Hand.Right, LowRightHand)
            .WaitFrames(2)
            .Press(RawButton.RightIndexTrigger)
            .WaitFrames(2);
        var placed = WaitFor($"{headset.Name} to place an anchor", () => headset.LocalizedAnchors<T>().Count > before);
        headset.Do(() => headset.Controller?.EndPlacementMode());
        return placed ? headset.LocalizedAnchors<T>()[^1] : null;
    }

    public async ValueTask DisposeAsync() => await Lab.DisposeAsync();

    private bool WaitUntilReady(LabHeadset headset) =>
        WaitFor($"{headset.Name} to connect and learn its user",
            () => headset.World.Relay.InLobby && headset.Manager?.PlatformUserId is > 0);

    /// <summary>The run's tracking error, if it has one, drawn from this headset's own seed.</summary>
    private TrackingErrorSettings? TrackingErrorSettings(int place) =>
        Settings.Headset.TrackingError is { } error ? error with { Seed = (error.Seed ?? Settings.Seed) * 7907 + place } : null;

    private AnchorRuntimeSettings AnchorSettings(int place)
    {
        var faults = new AnchorOperationSettings { FailureRate = Settings.FaultRate };
        return Settings.Headset.Anchors with
        {
            LocalizationNoiseMm = Settings.AnchorNoiseMm,
            Seed = Settings.Seed * 7919 + place,
            SaveCloud = faults,
            Share = faults,
            LoadCloud = faults,
        };
    }
}
