using Corvane.Hosting;
using Corvane.App.Scenes;
using Corvane.Desktop.Input;
using Corvane.Desktop.Rendering;
using Corvane.Engine;
using Corvane.Headset.Anchors;
using Corvane.Headset.Physical;
using Corvane.Engine.UI;
using Corvane.Headset;

namespace Corvane.Desktop.Window;

/// <summary>
/// One headset shown in the window: its world (the fleet's to end), the desktop driver that moves its wearer while
/// it is the one controlled, and the session keys' commands.
/// </summary>
internal sealed class HeadsetSession
{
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
    /// Boots headset <paramref name="index"/> as <paramref name="boot"/> says, with the window's text measurer, on the next
    /// profile of <paramref name="profiles"/>. A seed fixes the tracking origin (repeatable runs); without one it is chosen
    /// at random, as at a real boot. With a session room the headset joins that room once its session is connected; a
    /// volume file is shown in place of the packaged volume.
    /// </summary>
    public static HeadsetSession Boot(HeadsetFleet fleet, ProfileChoice profiles, int index, HeadsetBoot boot, ITextMeasurer measurer)
    {
        var driver = new DesktopInputDriver();
        var headsetWorld = profiles.Boot(profile => fleet.Add(new HeadsetWorldOptions
        {
            ProfileName = profile,
            Scene = boot.Scene,
            Room = boot.PhysicalRoom,
            OriginSeed = boot.OriginSeed(profile),
            Driver = driver,
            TextMeasurer = measurer,
            Passthrough = boot.Passthrough,
            // A headset's tracking origin is where it is put on, so in the circle the panels stand before the wearer there.
            Origin = boot.InCircle ? StandingCircle.Origin(fleet.PhysicalWorld.GetOrLoadRoom(boot.PhysicalRoom), index) : null,
            Anchors = new AnchorRuntimeSettings { LocalizationNoiseMm = boot.AnchorNoiseMm, Seed = boot.OriginSeed(profile) },
            VolumeFile = boot.VolumeFile,
        }));
        var services = fleet.Services;
        var connection = new RelayConnectionWatch(headsetWorld.Relay, headsetWorld.Name, $"{services.RelayHost}:{services.RelayPort}", Console.Error);
        return new HeadsetSession(index, headsetWorld, driver, new SessionCommands(headsetWorld.World, boot.SessionRoom), connection);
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
