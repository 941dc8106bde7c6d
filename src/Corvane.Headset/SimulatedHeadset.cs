using System.Numerics;
using Corvane.Engine;
using Corvane.Headset.Controllers;
using Corvane.Headset.Drivers;
using Corvane.Headset.Identity;
using Corvane.Headset.Physical;
using Corvane.Headset.Profiles;
using Corvane.Headset.Tracking;
using Corvane.Identity;
using Corvane.Platform.Xr;
using Corvane.Platform.Xr.Input;
using Corvane.Platform.Xr.PlatformServices;
using Corvane.Platform.Xr.Tracking;

namespace Corvane.Headset;

/// <summary>
/// One simulated headset, worn by one person in a physical room and running one world. It offers the
/// world the XR runtime's services (version, platform account, tracking, controllers) and, every frame
/// before the world's behaviours run, moves its wearer through its driver, samples tracking and buttons
/// and answers platform requests. It also knows the ground truth the lab measures against.
/// </summary>
public sealed class SimulatedHeadset
{
    private SimulatedHeadset(World world, PhysicalWorld physicalWorld, HeadsetProfile profile, HeadsetOptions options)
    {
        World = world;
        PhysicalWorld = physicalWorld;
        Profile = profile;
        Room = physicalWorld.GetOrLoadRoom(options.Room);
        Origin = ChooseOrigin(Room, options, physicalWorld);
        var start = options.WearerStart ?? Pose.FromHeading(
            Origin.InRoom.Position with { Y = Wearer.StandingEyeHeight }, Origin.Heading);
        Wearer = physicalWorld.AddPerson(profile.Name, Room, start);
        System = new SimulatedXrSystem(options.RuntimeVersion);
        Platform = new SimulatedPlatformServices(new PlatformUser(profile.UserId, profile.Name), options.Identity);
        Tracking = new SimulatedTracking(Origin, options.TrackingError is { } error
            ? new TrackingError(error, Anchors.SimulationSeed.For(profile) ^ TrackingErrorSeedSalt)
            : null);
        Controllers = new SimulatedControllerInput();
        Driver = options.Driver;
        _credentials = options.Credentials;
        Tracking.Sample(Wearer, now: 0);
    }

    /// <summary>Keeps a headset's tracking draws apart from its anchor runtime's, which seed from the same user ID.</summary>
    private const int TrackingErrorSeedSalt = 0x5EED7;

    private readonly CredentialIssuer? _credentials;

    /// <summary>
    /// A fresh credential of the platform for this headset's user, which the servers verify; empty when the
    /// headset has no platform to vouch for it (the servers then refuse it).
    /// </summary>
    public string IssueCredential() => _credentials?.IssueFor(Profile.UserId) ?? "";

    /// <summary>
    /// Boots a headset into a world: registers its services in <c>world.Services</c> (<see cref="IXrSystem"/>,
    /// <see cref="IPlatformServices"/>, <see cref="IXrTracking"/>, <see cref="IControllerInput"/> and the
    /// headset itself) and adds its per-frame pump. The wearer joins the physical world in the chosen room.
    /// </summary>
    public static SimulatedHeadset Install(World world, PhysicalWorld physicalWorld, HeadsetProfile profile,
        HeadsetOptions? options = null)
    {
        if (world.Services.TryGet<SimulatedHeadset>(out _))
            throw new InvalidOperationException($"World '{world.Name}' already has a headset.");
        var headset = new SimulatedHeadset(world, physicalWorld, profile, options ?? new HeadsetOptions());
        world.Services.Register(headset);
        world.Services.Register<IXrSystem>(headset.System);
        world.Services.Register<IPlatformServices>(headset.Platform);
        world.Services.Register<IXrTracking>(headset.Tracking);
        world.Services.Register<IControllerInput>(headset.Controllers);
        world.AddPump(headset.Pump);
        return headset;
    }

    public World World { get; }
    public PhysicalWorld PhysicalWorld { get; }
    public HeadsetProfile Profile { get; }
    public Room Room { get; }
    public Wearer Wearer { get; }
    public TrackingOrigin Origin { get; }
    public IXrSystem System { get; }
    public SimulatedPlatformServices Platform { get; }
    public SimulatedTracking Tracking { get; }
    public SimulatedControllerInput Controllers { get; }

    /// <summary>What moves the wearer and works the controllers; may be swapped at any time.</summary>
    public IInputDriver? Driver { get; set; }

    /// <summary>Ground truth: the wearer's head in the room's frame.</summary>
    public Pose HeadInRoom => Wearer.Head;

    /// <summary>The head as the application sees it: in the app world, through the camera rig.</summary>
    public Pose HeadInWorld => TrackingSpacePose.InWorld(World).Compose(Tracking.HeadPose);

    /// <summary>Ground truth: the transform from this headset's app world to the physical room, tracking drift included.</summary>
    public Pose WorldToPhysical => Tracking.InRoom.Compose(TrackingSpacePose.InWorld(World).Inverse());

    /// <summary>Where a place of the room lies in this headset's app world.</summary>
    public Pose PhysicalToWorld(Pose inRoom) => WorldToPhysical.Inverse().Compose(inRoom);

    private void Pump()
    {
        var deltaTime = World.Time.DeltaTime;
        Driver?.Drive(this, deltaTime);
        Tracking.Sample(Wearer, World.Time.TimeSinceStart);
        Controllers.Left.Sample(Tracking.GetHandPose(Hand.Left), deltaTime);
        Controllers.Right.Sample(Tracking.GetHandPose(Hand.Right), deltaTime);
        Tracking.RaiseUpdated(World.Log);
        Platform.DeliverDue(World.Time.TimeSinceStart, World.Time.FrameCount, World.Log);
    }

    /// <summary>The exact origin asked for, or a free place of the room's floor away from the people standing in it.</summary>
    private static TrackingOrigin ChooseOrigin(Room room, HeadsetOptions options, PhysicalWorld physicalWorld)
    {
        if (options.Origin is { } exact)
            return TrackingOrigin.At(room, exact.FloorPoint, exact.Heading);
        var taken = physicalWorld.People.Where(p => p.Room == room).Select(p => new Vector2(p.Head.Position.X, p.Head.Position.Z)).ToList();
        return TrackingOrigin.Choose(room, options.OriginSeed ?? Random.Shared.Next(), taken);
    }
}
