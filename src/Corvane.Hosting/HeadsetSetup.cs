using System.Numerics;
using Corvane.App.Anchors;
using Corvane.App.Scenes;
using Corvane.Engine.UI;
using Corvane.Headset;
using Corvane.Headset.Anchors;
using Corvane.Headset.Drivers;
using Corvane.Headset.Identity;
using Corvane.Headset.Physical;
using Corvane.Headset.SceneModel;
using Corvane.Headset.Tracking;
using Corvane.Identity;
using Corvane.Platform.Xr;

namespace Corvane.Hosting;

/// <summary>
/// Everything one headset is set up with, from its profile to the room it joins: built once, from the command line or a
/// lab run, and read where it takes effect (the world, the headset, its anchors, its session). A window or a run builds
/// one record for all its headsets and gives each its own profile, seeds and place with <c>with</c>. Every value has a
/// default that works on a fresh machine; a new per-headset setting is a property here, its option, and its consumer.
/// </summary>
public sealed record HeadsetSetup
{
    /// <summary>The headset profile's name; it names the world and the signed-in user too. The window and the lab give each headset its own.</summary>
    public string ProfileName { get; init; } = "headset-1";

    /// <summary>Folder holding the profiles; null uses the user's local application data.</summary>
    public string? ProfileRoot { get; init; }

    /// <summary>The scene the headset starts in; by default the application's start menu.</summary>
    public int Scene { get; init; } = CorvaneScenes.StartMenu;

    /// <summary>The physical room the wearer stands in: a shipped room's name or a room file's path.</summary>
    public string Room { get; init; } = RoomLibrary.DefaultRoom;

    /// <summary>The session room the headset joins (or creates) once it is connected and signed in; none leaves that to the user.</summary>
    public string? SessionRoom { get; init; }

    /// <summary>The wearers start round the room's centre, each facing it, instead of where their headsets booted.</summary>
    public bool InCircle { get; init; }

    /// <summary>Seeds the tracking origin chosen at boot; null chooses at random.</summary>
    public int? OriginSeed { get; init; }

    /// <summary>Places the tracking origin exactly (room floor point x, z and heading in degrees).</summary>
    public (Vector2 FloorPoint, float Heading)? Origin { get; init; }

    public Pose? WearerStart { get; init; }

    /// <summary>Seeds the world's random generator; null picks one.</summary>
    public int? WorldSeed { get; init; }

    public bool LogToConsole { get; init; }

    public IdentitySettings Identity { get; init; } = new();

    /// <summary>The platform that issues this headset's credentials; by default this machine's.</summary>
    public CredentialIssuer? Credentials { get; init; }

    /// <summary>Anchor latencies, failures and localisation noise; the cloud address is filled in from the services.</summary>
    public AnchorRuntimeSettings Anchors { get; init; } = new();

    public SceneModelSettings SceneModel { get; init; } = new();

    public IInputDriver? Driver { get; init; }

    /// <summary>How the headset's tracking errs (drift, relocalisation jumps, losses); null tracks perfectly.</summary>
    public TrackingErrorSettings? TrackingError { get; init; }

    /// <summary>How the player alignment follows its anchor when the tracking reports it at a new pose.</summary>
    public AnchorFollowing Following { get; init; } = new();

    /// <summary>How the co-location scenes shape and show the others' cut-outs.</summary>
    public PassthroughSceneOptions Passthrough { get; init; } = new();

    /// <summary>Measures text for the world's widgets; null keeps the engine's fixed-width measure (headless).</summary>
    public ITextMeasurer? TextMeasurer { get; init; }

    /// <summary>A NIfTI file shown in place of the packaged volume "SampleVolume"; null shows the packaged one.</summary>
    public string? VolumeFile { get; init; }

    /// <summary>
    /// Whether the headset publishes its world frame in the physical room on the room's lab channel
    /// (<see cref="LabFrameChannel"/>), so other processes can measure their agreement with it: on for these simulated
    /// headsets, which know their ground truth; a real device has none to publish.
    /// </summary>
    public bool PublishesLabFrame { get; init; } = true;

    internal HeadsetOptions ToHeadsetOptions() => new()
    {
        Room = Room,
        OriginSeed = OriginSeed,
        Origin = Origin,
        WearerStart = WearerStart,
        Identity = Identity,
        Credentials = Credentials ?? PlatformIdentity.Local,
        Driver = Driver,
        TrackingError = TrackingError,
    };
}
