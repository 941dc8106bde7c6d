using Corvane.App.Scenes;
using Corvane.Desktop.Input;
using Corvane.Desktop.Rendering;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Headset;
using Corvane.Headset.Anchors;
using Corvane.Headset.Physical;
using Corvane.Hosting;

namespace Corvane.Desktop.Window;

/// <summary>
/// One headset shown in the window: its world (the fleet's to end), the desktop driver that moves its wearer while
/// it is the one controlled, and the session keys' commands.
/// </summary>
internal sealed class HeadsetSession
{
    /// <summary>The seed the tracking origins of the window's fixed runs (screenshots, frame-time benches) are derived from.</summary>
    public const int FixedRunSeedBase = 21;

    private HeadsetSession(int index, HeadsetWorld headsetWorld, DesktopInputDriver driver, SessionCommands commands, RelayConnectionWatch connection)
    {
        Index = index;
        Connection = connection;
        HeadsetWorld = headsetWorld;
        Driver = driver;
        Commands = commands;
    }

    public int Index { get; }

    /// <summary>The name shown in the title, the status line and the overlay: the signed-in user's profile, as the other headsets see it.</summary>
    public string Name => HeadsetWorld.Name;

    public HeadsetWorld HeadsetWorld { get; }
    public World World => HeadsetWorld.World;
    public SimulatedHeadset Headset => HeadsetWorld.Headset;
    public DesktopInputDriver Driver { get; }

    /// <summary>The session keys' way into this headset's application.</summary>
    public SessionCommands Commands { get; }

    /// <summary>Whether this headset got through to the relay, and why not while it does not.</summary>
    public RelayConnectionWatch Connection { get; }

    /// <summary>
    /// Boots headset <paramref name="index"/> as <paramref name="setup"/> says, on the next profile of <paramref name="profiles"/>,
    /// driven by the desktop's keys and mouse. With <paramref name="originSeedBase"/> each profile's tracking origin and
    /// anchor noise come from a seed (repeatable runs); without, they are chosen at random, as at a real boot. In the circle
    /// the headset is put on at its place round the room's centre.
    /// </summary>
    public static HeadsetSession Boot(HeadsetFleet fleet, ProfileChoice profiles, int index, HeadsetSetup setup, int? originSeedBase)
    {
        var driver = new DesktopInputDriver();
        var headsetWorld = profiles.Boot(profile =>
        {
            var originSeed = OriginSeed(originSeedBase, profile);
            return fleet.Add(setup with
            {
                ProfileName = profile,
                OriginSeed = originSeed,
                Driver = driver,
                // A headset's tracking origin is where it is put on, so in the circle the panels stand before the wearer there.
                Origin = setup.InCircle ? StandingCircle.Origin(fleet.PhysicalWorld.GetOrLoadRoom(setup.Room), index) : setup.Origin,
                Anchors = setup.Anchors with { Seed = originSeed },
            });
        });
        var services = fleet.Services;
        var connection = new RelayConnectionWatch(headsetWorld.Relay, headsetWorld.Name, $"{services.RelayHost}:{services.RelayPort}", Console.Error);
        return new HeadsetSession(index, headsetWorld, driver, new SessionCommands(headsetWorld.World, setup.SessionRoom), connection);
    }

    /// <summary>
    /// The seed of a profile's tracking origin: the same profile boots at the same place in every repeatable run, and
    /// the windows of one machine, which take different profiles, do not all put their first wearer on one spot.
    /// </summary>
    private static int? OriginSeed(int? seedBase, string profileName) => seedBase is { } seed ? seed + StableHash(profileName) : null;

    // FNV-1a over the name's characters: unlike string.GetHashCode, the same in every process.
    private static int StableHash(string text)
    {
        var hash = 2166136261u;
        foreach (var c in text) hash = (hash ^ c) * 16777619u;
        return (int)(hash & 0x7fffffff);
    }

    /// <summary>The view into the app world: the world's main camera, or the tracked head when the scene has no camera.</summary>
    public RenderCamera WorldCamera()
    {
        var camera = World.MainCamera;
        if (camera is null)
        {
            var head = Headset.HeadInWorld;
            return new RenderCamera(head.Position, head.Rotation, HeadsetWorld.DefaultFieldOfView, 0.03f, 1000f);
        }
        return new RenderCamera(camera.Transform.Position, camera.Transform.Rotation, camera.FieldOfView, camera.NearClip, camera.FarClip);
    }

    /// <summary>The headset's cameras in the physical room: the wearer's true head, with the world camera's lens.</summary>
    public RenderCamera PhysicalCamera()
    {
        var head = Headset.Wearer.Head;
        return WorldCamera() with { Position = head.Position, Rotation = head.Rotation };
    }
}
