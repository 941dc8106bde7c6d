using System.Numerics;
using Corvane.App.Scenes;
using Corvane.Engine.UI;
using Corvane.Headset;
using Corvane.Headset.Anchors;
using Corvane.Headset.Drivers;
using Corvane.Headset.Identity;
using Corvane.Headset.Physical;
using Corvane.Headset.SceneModel;
using Corvane.Identity;
using Corvane.Platform.Xr;

namespace Corvane.Desktop.Hosting;

/// <summary>How one headset's world is put together. Every value has a default that works on a fresh machine.</summary>
internal sealed record HeadsetWorldOptions
{
    /// <summary>The headset profile's name; it names the world and the signed-in user too.</summary>
    public required string ProfileName { get; init; }

    /// <summary>Folder holding the profiles; null uses the user's local application data.</summary>
    public string? ProfileRoot { get; init; }

    /// <summary>The scene every headset starts in.</summary>
    public int Scene { get; init; }

    public string Room { get; init; } = RoomLibrary.DefaultRoom;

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

    /// <summary>Anchor latencies, failures and noise; the cloud address is filled in from the services.</summary>
    public AnchorRuntimeSettings Anchors { get; init; } = new();

    public SceneModelSettings SceneModel { get; init; } = new();

    public IInputDriver? Driver { get; init; }

    /// <summary>How the co-location scenes shape and show the others' cut-outs.</summary>
    public PassthroughSceneOptions Passthrough { get; init; } = new();

    /// <summary>Measures text for the world's widgets; null keeps the engine's fixed-width measure (headless).</summary>
    public ITextMeasurer? TextMeasurer { get; init; }

    /// <summary>A NIfTI file shown in place of the packaged volume "SampleVolume"; null shows the packaged one.</summary>
    public string? VolumeFile { get; init; }

    internal HeadsetOptions ToHeadsetOptions() => new()
    {
        Room = Room,
        OriginSeed = OriginSeed,
        Origin = Origin,
        WearerStart = WearerStart,
        Identity = Identity,
        Credentials = Credentials ?? PlatformIdentity.Local,
        Driver = Driver,
    };
}
