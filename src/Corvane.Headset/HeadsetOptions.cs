using System.Numerics;
using Corvane.Headset.Drivers;
using Corvane.Headset.Identity;
using Corvane.Identity;
using Corvane.Platform.Xr;

namespace Corvane.Headset;

/// <summary>How a simulated headset boots. Every value has a default that works on a fresh machine.</summary>
public sealed record HeadsetOptions
{
    public const string DefaultRuntimeVersion = "Corvane Simulated Runtime 1.0.0";

    /// <summary>The room the wearer is in: a shipped room's name or a room file's path.</summary>
    public string Room { get; init; } = Physical.RoomLibrary.DefaultRoom;

    /// <summary>Seeds the boot-time choice of the tracking origin; null chooses at random, as a real boot does.</summary>
    public int? OriginSeed { get; init; }

    /// <summary>Places the tracking origin exactly: a floor point (room x, z) and a heading in degrees.</summary>
    public (Vector2 FloorPoint, float Heading)? Origin { get; init; }

    /// <summary>The wearer's head pose in the room at boot; by default standing at the origin, facing its heading.</summary>
    public Pose? WearerStart { get; init; }

    /// <summary>The runtime's version text; null when the runtime reports none.</summary>
    public string? RuntimeVersion { get; init; } = DefaultRuntimeVersion;

    public IdentitySettings Identity { get; init; } = new();

    /// <summary>
    /// The platform side that vouches for the signed-in user to the relay and the anchor cloud; without it the
    /// headset's user can sign in nowhere.
    /// </summary>
    public CredentialIssuer? Credentials { get; init; }

    /// <summary>How the headset's tracking errs (drift, relocalisation jumps, losses); null tracks perfectly.</summary>
    public Tracking.TrackingErrorSettings? TrackingError { get; init; }

    /// <summary>What moves the wearer and works the controllers; none leaves them still.</summary>
    public IInputDriver? Driver { get; init; }
}
