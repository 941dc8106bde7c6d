using Corvane.App.Scenes;
using Corvane.Desktop.Input;
using Corvane.Desktop.Rendering;
using Corvane.Engine;
using Corvane.Headset.Anchors;
using Corvane.Headset.Physical;
using Corvane.Engine.UI;
using Corvane.Headset;

namespace Corvane.Desktop.Hosting;

/// <summary>
/// One headset shown in the window: its world (the fleet's to end), the desktop driver that moves its wearer while
/// it is the one controlled, and the session keys' commands.
/// </summary>
public sealed class HeadsetSession
{
    public const float DefaultFieldOfView = 70f;

    private HeadsetSession(int index, HeadsetWorld headsetWorld, DesktopInputDriver driver, SessionCommands commands)
    {
        Index = index;
        HeadsetWorld = headsetWorld;
        Driver = driver;
        Commands = commands;
    }

    public int Index { get; }

    /// <summary>The name shown in the title, the status line and the overlay.</summary>
    public string Name => $"Headset {Index + 1}";

    public HeadsetWorld HeadsetWorld { get; }
    public World World => HeadsetWorld.World;
    public SimulatedHeadset Headset => HeadsetWorld.Headset;
    public DesktopInputDriver Driver { get; }

    /// <summary>The session keys' way into this headset's application.</summary>
    public SessionCommands Commands { get; }

    /// <summary>
    /// Boots headset <paramref name="index"/> (profile "headset-N") in a scene, with the window's text measurer. A seed
    /// fixes the tracking origin (repeatable runs); without one it is chosen at random, as at a real boot. With a
    /// <paramref name="room"/> the headset joins that room once its session is connected.
    /// </summary>
    public static HeadsetSession Boot(HeadsetFleet fleet, int index, int scene, ITextMeasurer measurer, int? originSeed, string? room,
        PassthroughSceneOptions? passthrough = null, double anchorNoiseMm = 0, bool inCircle = false)
    {
        var driver = new DesktopInputDriver();
        var headsetWorld = fleet.Add(new HeadsetWorldOptions
        {
            ProfileName = $"headset-{index + 1}",
            Scene = scene,
            OriginSeed = originSeed,
            Driver = driver,
            TextMeasurer = measurer,
            Passthrough = passthrough ?? new PassthroughSceneOptions(),
            WearerStart = inCircle ? StandingCircle.Place(fleet.PhysicalWorld.GetOrLoadRoom(RoomLibrary.DefaultRoom), index) : null,
            Anchors = new AnchorRuntimeSettings { LocalizationNoiseMm = anchorNoiseMm, Seed = originSeed },
        });
        return new HeadsetSession(index, headsetWorld, driver, new SessionCommands(headsetWorld.World, room));
    }

    /// <summary>The view into the app world: the world's main camera, or the tracked head when the scene has no camera.</summary>
    public RenderCamera WorldCamera()
    {
        var camera = World.MainCamera;
        if (camera is null)
        {
            var head = Headset.HeadInWorld;
            return new RenderCamera(head.Position, head.Rotation, DefaultFieldOfView, 0.03f, 1000f);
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
