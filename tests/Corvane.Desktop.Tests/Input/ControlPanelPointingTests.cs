using System.Numerics;
using Common;
using Corvane.App.Anchors;
using Corvane.App.App;
using Corvane.App.Scenes;
using Corvane.Desktop.Input;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Hosting;
using Corvane.Hosting.Tests.Support;
using Corvane.Platform.Xr;
using Corvane.Platform.Xr.Interaction;

namespace Corvane.Desktop.Tests.Input;

/// <summary>
/// The control panel and the cube with the window's mouse, headless: two headsets meet in a room and align, and
/// the second is driven as the window drives it. Its ray rests on every panel button, a click spawns the cube, the
/// wheel reaches the hand out to it, the grab key carries it and letting go in a swing throws it, and both
/// headsets see it come to rest at one place on the physical floor. Wherever it lies, the cursor on it marks it as
/// what the grab key takes, and the grab key reaches the hand out to it and holds it.
/// </summary>
public sealed class ControlPanelPointingTests : ScratchLabTest
{
    private readonly DesktopInputDriver _driver = new();
    [Fact]
    public void The_ray_reaches_every_panel_button_and_the_mouse_spawns_grabs_and_throws_the_cube()
    {
        var alice = Boot("alice", origin: 1, driver: null);
        var bob = Boot("bob", origin: 2, driver: _driver);
        RunUntil(() => Aligned(alice) && Aligned(bob) && RoomShown(alice) && RoomShown(bob), "both headsets aligned and showing the generated room");
        var panel = bob.World.Find(ControlPanelScene.PanelName)!.GetComponent<SharedAnchorControlPanel>()!;
        var ray = bob.World.Find("RightHandAnchor")!.GetComponent<RayInteractor>()!;

        foreach (var shown in new[] { panel.lobbyPanel!, panel.menuPanel! })
        {
            (shown == panel.lobbyPanel ? (Action)panel.DisplayLobbyPanel : panel.DisplayMenuPanel)();
            foreach (var button in shown.GetComponentsInChildren<Button>())
            {
                Frames(bob, PointingAt(bob, button.Transform.Position), 2);
                Assert.Same(button, CanvasRayTarget.For(bob.World).PointerOf(ray.Identifier)?.Hovered);
            }
        }

        var spawn = panel.Transform.FindChild(ControlPanelScene.SpawnCubeButtonName)!.Position;
        Frames(bob, PointingAt(bob, spawn), 2);
        Frames(bob, PointingAt(bob, spawn) with { Trigger = true }, 1);
        Frames(bob, PointingAt(bob, spawn), 1);
        RunUntil(() => Cube(alice) is not null && Body(bob) is { IsResting: true }, "the cube spawned and at rest");

        // The wheel reaches the hand out along the cursor until it reaches the cube.
        var hand = bob.World.Find("RightHandAnchor")!.GetComponent<HandGrabInteractor>()!;
        for (int notch = 0; notch < 40 && hand.Hovered is null; notch++)
            Frames(bob, PointingAt(bob, Cube(bob)!.Transform.Position) with { ReachChange = 0.05f }, 1);
        Assert.Same(Cube(bob)!.GetComponent<Grabbable>(), hand.Hovered);

        // Grab, swing the cursor up and sideways, and let go mid-swing.
        var held = PointingAt(bob, Cube(bob)!.Transform.Position) with { Grip = true };
        Frames(bob, held, 2);
        Assert.Equal(1, Cube(bob)!.GetComponent<Grabbable>()!.SelectingPointsCount);
        var released = Vector3.Zero;
        for (int frame = 1; frame <= 12; frame++)
        {
            var swing = Quaternion.CreateFromYawPitchRoll(0.05f * frame, -0.05f * frame, 0f);
            var input = held with { Pointer = held.Pointer!.Value with { DirectionInHead = Vector3.Transform(held.Pointer.Value.DirectionInHead, swing) } };
            if (frame == 12) input = input with { Grip = false };
            Frames(bob, input, 1);
            released = RoomPosition(bob);
        }
        Assert.Equal(0, Cube(bob)!.GetComponent<Grabbable>()!.SelectingPointsCount);
        Assert.True(Body(bob)!.Velocity.Length() > 1f, $"thrown at {Body(bob)!.Velocity.Length()} m/s");

        _driver.Input = DesktopInput.Idle;
        RunUntil(() => Body(bob) is { IsResting: true }, "the thrown cube at rest");
        var rest = Cube(bob)!.Transform.Position;
        RunUntil(() => Vector3.Distance(Cube(alice)!.Transform.Position, rest) < 1e-4f, "alice's copy given the resting pose");
        Assert.True(Vector3.Distance(released, RoomPosition(bob)) > 0.2f, "the throw carried the cube");
        // On the generated floor slab, whose top is half its thickness above the physical floor.
        Assert.Equal(WorldGenerationController.SlabThickness / 2 + NetworkedTemplates.CubeSize / 2, RoomPosition(bob).Y, 3);
        var apartMm = Vector3.Distance(RoomPosition(alice), RoomPosition(bob)) * 1000f;
        Assert.True(apartMm < 10f, $"the copies rest {apartMm} mm apart");

        // Where the throw left it the hand does not reach it; the cursor on it is enough for the grab key.
        var grabbable = Cube(bob)!.GetComponent<Grabbable>()!;
        var aimed = PointingAt(bob, Cube(bob)!.Transform.Position);
        Frames(bob, aimed, 2);
        Assert.Same(grabbable, _driver.PointedGrabbable);
        Assert.Null(hand.Hovered);
        Frames(bob, aimed with { Grip = true }, 2);
        Assert.Same(grabbable, hand.Selected);
        Assert.Equal(1, grabbable.SelectingPointsCount);
    }

    private HeadsetWorld Boot(string name, int origin, DesktopInputDriver? driver)
    {
        var world = Lab.AddHeadset(new HeadsetSetup
        {
            ProfileName = name, Scene = CorvaneScenes.AutomaticCoLocation, OriginSeed = origin, WorldSeed = origin, Driver = driver,
        });
        _ = new SessionCommands(world.World, "lab");
        return world;
    }

    private static DesktopInput PointingAt(HeadsetWorld headset, Vector3 worldPoint)
    {
        var head = headset.Headset.HeadInWorld;
        var direction = Vector3.Normalize(worldPoint - head.Position);
        var inHead = Vector3.Transform(direction, Quaternion.Conjugate(head.Rotation));
        return new DesktopInput(Vector3.Zero, Vector2.Zero, new MousePointer(inHead, Vector2.Zero), 0f, Trigger: false, Grip: false);
    }

    private void Frames(HeadsetWorld headset, DesktopInput input, int count)
    {
        for (int i = 0; i < count; i++)
        {
            _driver.Input = input;
            Lab.Fleet.Step();
        }
    }

    private void RunUntil(Func<bool> done, string what)
    {
        if (!Lab.Fleet.RunUntil(done, maxSeconds: 30)) throw new TimeoutException($"Not within 30 s of frame time: {what}");
    }

    private static bool Aligned(HeadsetWorld headset) =>
        headset.World.Find(CoLocationScene.AlignmentName)?.GetComponent<AlignPlayer>()?.CurrentAlignmentAnchor.IsAlive() == true;

    private static bool RoomShown(HeadsetWorld headset) =>
        headset.World.Find(RoomModelObjects.WorldGenerationName)?.GetComponent<WorldGenerationController>() is { sceneAlignmentApplied: true, Generations: > 0 };

    private static GameObject? Cube(HeadsetWorld headset) => headset.World.Find(NetworkedTemplates.CubeTemplate);

    private static PhysicsBody? Body(HeadsetWorld headset) => Cube(headset)?.GetComponent<PhysicsBody>();

    private static Vector3 RoomPosition(HeadsetWorld headset) =>
        headset.Headset.WorldToPhysical.TransformPoint(Cube(headset)!.Transform.Position);
}
