using Corvane.App.Scenes;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Headset;
using Corvane.Headset.Anchors;
using Corvane.Headset.Physical;
using Corvane.Headset.Profiles;
using Corvane.Headset.SceneModel;
using Corvane.Headset.Tracking;
using Corvane.Platform.Xr.Interaction;
using Corvane.Relay.Client;
using Corvane.Volume.Package;

namespace Corvane.Hosting;

/// <summary>
/// One simulated headset running the application: its engine world with the headset, its anchors and
/// room scene model, its multiplayer client and the application's scenes. The window, the lab and the
/// tests all build their headsets through this class.
/// </summary>
public sealed class HeadsetWorld : IDisposable
{
    /// <summary>The lens of a headset whose scene has no camera: the window draws with it, the lab measures with it.</summary>
    public const float DefaultFieldOfView = 70f;

    private bool _disposed;

    private readonly ProfileLock _profileLock;

    private HeadsetWorld(ProfileLock profileLock, World world, SimulatedHeadset headset, SimulatedAnchorRuntime anchors,
        SimulatedSceneModel sceneModel, RelayClient relay)
    {
        _profileLock = profileLock;
        World = world;
        Headset = headset;
        Anchors = anchors;
        SceneModel = sceneModel;
        Relay = relay;
    }

    public World World { get; }
    public SimulatedHeadset Headset { get; }
    public SimulatedAnchorRuntime Anchors { get; }
    public SimulatedSceneModel SceneModel { get; }
    public RelayClient Relay { get; }
    public string Name => World.Name;

    /// <summary>
    /// Boots a headset in <paramref name="physicalWorld"/> and starts the application in the chosen scene. The headset
    /// holds its profile until it is disposed: a profile held by another running headset is refused with
    /// <see cref="ProfileInUseException"/>.
    /// </summary>
    public static HeadsetWorld Create(PhysicalWorld physicalWorld, ServiceEndpoints services, HeadsetSetup setup)
    {
        var profile = HeadsetProfile.Open(setup.ProfileName, setup.ProfileRoot);
        var profileLock = ProfileLock.Take(profile);
        World world;
        try
        {
            world = new World(profile.Name, new WorldOptions
            {
                ProfileDirectory = profile.Folder,
                Seed = setup.WorldSeed,
                LogToConsole = setup.LogToConsole,
            });
        }
        catch
        {
            profileLock.Dispose();
            throw;
        }
        SimulatedHeadset? headset = null;
        SimulatedAnchorRuntime? anchors = null;
        RelayClient? relay = null;
        try
        {
            // A profile's own tracking error holds for that headset, whatever the run asked.
            var tracking = TrackingErrorFile.Load(profile.Folder) ?? setup.TrackingError;
            headset = SimulatedHeadset.Install(world, physicalWorld, profile, setup.ToHeadsetOptions() with { TrackingError = tracking });
            anchors = SimulatedAnchorRuntime.Install(headset, setup.Anchors with { CloudAddress = services.CloudAddress });
            var sceneModel = SimulatedSceneModel.Install(headset, setup.SceneModel);
            relay = RelayClient.Attach(world, RelaySettingsFor(profile, services) with { Credentials = headset.IssueCredential });
            if (setup.PublishesLabFrame) LabFrameChannel.Attach(headset, relay);
            VolumeRenderingPackage.Install(world, setup.VolumeFile is { } volumeFile
                ? new Dictionary<string, string> { [App.Volume.InteractableVolumeRender.DatasetName] = volumeFile }
                : null);
            if (setup.TextMeasurer is { } measurer)
                world.Services.Register<ITextMeasurer>(measurer);
            // The pointing ray rests on the world's panels from the first frame, as on a headset.
            CanvasRayTarget.For(world);
            world.Services.Register(setup.Passthrough);
            world.Services.Register(setup.Following);
            CorvaneScenes.Register(world);
            world.Scenes.LoadScene(setup.Scene);
            return new HeadsetWorld(profileLock, world, headset, anchors, sceneModel, relay);
        }
        catch
        {
            // In the order Dispose ends them; the wearer leaves the room, or the other headsets would still see them.
            world.Dispose();
            relay?.Dispose();
            anchors?.Dispose();
            if (headset is not null) physicalWorld.RemovePerson(headset.Wearer);
            profileLock.Dispose();
            throw;
        }
    }

    /// <summary>Runs one frame of this headset's application.</summary>
    public void Step(float? fixedDelta = null) => World.Step(fixedDelta);

    /// <summary>
    /// The profile's stored relay settings (relay.json, made with defaults on first use), aimed at the
    /// server this process was pointed at: the embedded one or a separate `corvane server`.
    /// </summary>
    private static RelaySettings RelaySettingsFor(HeadsetProfile profile, ServiceEndpoints services) =>
        RelaySettings.LoadOrCreate(Path.Combine(profile.Folder, RelaySettings.FileName)) with
        {
            ServerAddress = services.RelayHost,
            ServerPort = services.RelayPort,
            Nodes = services.RelayNodes,
        };

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // The application's objects end first, while the services they unsubscribe from are still there.
        World.Dispose();
        Relay.Dispose();
        Anchors.Dispose();
        Headset.PhysicalWorld.RemovePerson(Headset.Wearer);
        _profileLock.Dispose();
    }

    public override string ToString() => Name;
}
