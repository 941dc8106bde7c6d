/*
 * Tests grabbing with the hands and pointing with a ray, by the exact sequence of pointer events
 * they raise. Scene builds a cube with a Grabbable and an interactor on each hand, a test queues
 * hand moves and trigger steps on the driver, and Play steps the world until they are done. The
 * ray test builds its own panel instead, and steps frame by frame to sample the candidate. Event
 * order and the number of Move events follow from the frames a scripted step lasts.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Headset.Drivers;
using Corvane.Platform.Xr;
using Corvane.Platform.Xr.Input;
using Corvane.Platform.Xr.Interaction;
using Corvane.Platform.Xr.Tracking;

namespace Corvane.Headset.Tests;

public class InteractionTests
{
    private static readonly Vector3 CubePlace = new(0, 1.25f, 0.7f);

    /// <summary>A headset whose app world is the room (origin at the room's centre, heading 0), a grab interactor on each hand and a cube.</summary>
    private static (SimulatedHeadset Headset, CameraRig Rig, Grabbable Cube, List<(PointerEventType Type, int Count)> Events, ScriptedDriver Driver)
        Scene(HeadsetRig bench)
    {
        var driver = new ScriptedDriver();
        var (headset, rig) = bench.BootAt("alice", Vector2.Zero, 0, new HeadsetOptions { Driver = driver });
        rig.LeftHandAnchor.GameObject.AddComponent<HandGrabInteractor>().Hand = Hand.Left;
        rig.RightHandAnchor.GameObject.AddComponent<HandGrabInteractor>().Hand = Hand.Right;
        var cube = headset.World.CreateObject("cube");
        cube.Transform.Position = CubePlace;
        var grabbable = cube.AddComponent<Grabbable>();
        var events = new List<(PointerEventType, int)>();
        // The count is read inside the handler, so each entry shows the number of grabbing points
        // as a listener sees it: 1 at the first Select and already 0 at the last Unselect.
        grabbable.WhenPointerEventRaised += e => events.Add((e.Type, grabbable.SelectingPointsCount));
        return (headset, rig, grabbable, events, driver);
    }

    /// <summary>
    /// Steps until the script has run out, then one frame more with the final input. The cap of 200
    /// frames lets a script that never goes idle end in a failed assertion instead of a hang.
    /// </summary>
    private static void Play(SimulatedHeadset headset, ScriptedDriver driver)
    {
        for (var i = 0; i < 200 && !driver.IsIdle; i++)
            HeadsetRig.Step(headset.World);
        HeadsetRig.Step(headset.World);
    }

    [Fact]
    public void One_hand_hovers_grabs_carries_and_releases_the_object()
    {
        using var bench = new HeadsetRig();
        var (headset, _, cube, events, driver) = Scene(bench);
        // The hand grabs 5 cm in front of the cube's centre. The carrying move lasts 0.2 s, two
        // frames, and so raises two Move events; the closing move comes after the release and must
        // only end the hover.
        driver.MoveHandTo(Hand.Right, CubePlace + new Vector3(0, 0, -0.05f))
            .Hold(RawButton.RightHandTrigger)
            .MoveHandTo(Hand.Right, CubePlace + new Vector3(0.3f, 0.2f, -0.05f), 0.2f)
            .Release(RawButton.RightHandTrigger)
            .MoveHandTo(Hand.Right, new Vector3(-1, 1, 0));

        Play(headset, driver);

        Assert.Equal([
            (PointerEventType.Hover, 0), (PointerEventType.Select, 1),
            (PointerEventType.Move, 1), (PointerEventType.Move, 1),
            (PointerEventType.Unselect, 0), (PointerEventType.Unhover, 0)], events);
        // The cube keeps its offset to the hand: both shift by (0.3, 0.2, 0), and the 5 cm gap
        // stays instead of the cube snapping to the hand.
        PoseAssert.Near(CubePlace + new Vector3(0.3f, 0.2f, 0), cube.Transform.Position);
    }

    [Fact]
    public void Two_hands_count_their_grabbing_points_and_the_second_hand_carries_on()
    {
        using var bench = new HeadsetRig();
        var (headset, _, cube, events, driver) = Scene(bench);
        // The hands grab from opposite sides, one frame apart. The left lets go and leaves first,
        // so that the lift is done by the right hand alone.
        driver.MoveHandTo(Hand.Left, CubePlace + new Vector3(-0.05f, 0, 0))
            .MoveHandTo(Hand.Right, CubePlace + new Vector3(0.05f, 0, 0))
            .Hold(RawButton.LeftHandTrigger)
            .Hold(RawButton.RightHandTrigger)
            .Release(RawButton.LeftHandTrigger)
            .MoveHandTo(Hand.Left, new Vector3(-1, 1, 0))
            .MoveHandTo(Hand.Right, CubePlace + new Vector3(0.05f, 0.5f, 0))
            .Release(RawButton.RightHandTrigger);

        Play(headset, driver);

        // The count climbs to 2 and falls to 1 when the left hand lets go. The left hand's Unhover
        // still reports 1, because the right hand goes on holding.
        Assert.Equal([
            (PointerEventType.Hover, 0), (PointerEventType.Hover, 0),
            (PointerEventType.Select, 1), (PointerEventType.Select, 2),
            (PointerEventType.Unselect, 1), (PointerEventType.Unhover, 1),
            (PointerEventType.Move, 1), (PointerEventType.Unselect, 0)], events);
        PoseAssert.Near(CubePlace + new Vector3(0, 0.5f, 0), cube.Transform.Position);
    }

    [Fact]
    public void A_hand_that_stops_interacting_while_holding_cancels_and_a_held_body_is_out_of_the_physics()
    {
        using var bench = new HeadsetRig();
        var (headset, rig, cube, events, driver) = Scene(bench);
        var body = cube.GameObject.AddComponent<PhysicsBody>();
        // No release is queued, so the hand is still holding when Play returns.
        driver.MoveHandTo(Hand.Right, CubePlace).Hold(RawButton.RightHandTrigger);
        Play(headset, driver);
        Assert.False(body.IsSimulated);

        // No frame is stepped after this, so disabling the interactor has to cancel the grab at
        // once, and the body must return to the physics in the same call.
        rig.RightHandAnchor.GameObject.GetComponent<HandGrabInteractor>()!.Enabled = false;

        Assert.Equal((PointerEventType.Cancel, 0), events[^1]);
        Assert.True(body.IsSimulated);
    }

    /// <summary>A panel facing −Z whose right half is a button.</summary>
    private sealed class Panel(Transform transform) : IRayTarget
    {
        public List<(PointerEventType Type, bool Interactable)> Events { get; } = [];

        /// <summary>
        /// Hits the panel's 1 by 0.6 rectangle at its current pose. A miss returns false with a
        /// default hit, whose IsInteractable is false.
        /// </summary>
        public bool Raycast(Ray ray, float maxDistance, out RayHit hit)
        {
            hit = default;
            if (!RayGeometry.HitRectangle(ray, transform.GetWorldPose(), new Vector2(1, 0.6f), maxDistance, out var point, out var distance))
                return false;
            // The halves are told apart by world X, which works only while the panel is not
            // turned; a point exactly on the centre line counts as plain.
            hit = new RayHit(this, point, distance, IsInteractable: point.X > transform.Position.X);
            return true;
        }

        public void OnRayPointerEvent(PointerEvent pointerEvent, RayHit hit) => Events.Add((pointerEvent.Type, hit.IsInteractable));
    }

    [Fact]
    public void The_ray_has_a_candidate_only_while_it_rests_on_an_interactable_element_and_the_trigger_selects_it()
    {
        using var bench = new HeadsetRig();
        var driver = new ScriptedDriver();
        var (headset, rig) = bench.BootAt("alice", Vector2.Zero, 0, new HeadsetOptions { Driver = driver });
        var ray = rig.RightHandAnchor.GameObject.AddComponent<RayInteractor>();
        var panelObject = headset.World.CreateObject("panel");
        panelObject.Transform.Position = new Vector3(0, 1.4f, 2);
        var panel = new Panel(panelObject.Transform);
        // The panel is a plain object and not a component, so the ray can find it only through the
        // registry of this world.
        InteractionRegistry.For(headset.World).AddRayTarget(panel);
        var candidates = new List<bool>();
        // Queues one scripted step, plays one frame and samples, so the n-th entry of candidates
        // belongs to the n-th call.
        void Frame(Action<ScriptedDriver> act)
        {
            act(driver);
            HeadsetRig.Step(headset.World);
            candidates.Add(ray.HasCandidate);
        }

        Frame(d => d.AimHand(Hand.Right, new Vector3(-0.3f, 1.4f, 2)));    // the panel's plain half
        Frame(d => d.AimHand(Hand.Right, new Vector3(0.3f, 1.4f, 2)));     // the button
        Frame(d => d.Press(RawButton.RightIndexTrigger));
        // Press lasts a single frame; this idle frame gives the trigger time to come up and raise
        // Unselect while the ray still rests on the button.
        Frame(d => d.WaitFrames(1));
        Frame(d => d.AimHand(Hand.Right, new Vector3(0.3f, 3f, 2)));       // above the panel

        Assert.Equal([false, true, true, true, false], candidates);
        // The plain half raises no event although the ray hits it. Unhover still reports true with
        // the ray already off the panel, so it carries the last hit on the button and not the new
        // miss.
        Assert.Equal([(PointerEventType.Hover, true), (PointerEventType.Select, true), (PointerEventType.Unselect, true),
            (PointerEventType.Unhover, true)], panel.Events);
    }
}
