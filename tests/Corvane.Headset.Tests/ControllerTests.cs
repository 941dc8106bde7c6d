/*
 * Covers controller buttons and measured velocities as an app reads them. A ScriptedDriver queues
 * button and hand steps, each world step advances that queue by a frame of 0.1 s, and the tests
 * then query the headset's controllers. Expected values therefore depend on exactly how many
 * frames have been stepped before each query.
 */
using System.Numerics;
using Corvane.Headset.Drivers;
using Corvane.Platform.Xr;
using Corvane.Platform.Xr.Input;

namespace Corvane.Headset.Tests;

public class ControllerTests
{
    /// <summary>
    /// Reads the three answers for one button within the same frame, so that they can be compared
    /// as one triple.
    /// </summary>
    private static (bool Down, bool Held, bool Up) State(IControllerInput input, RawButton button) =>
        (input.GetDown(button), input.Get(button), input.GetUp(button));

    [Fact]
    public void Press_hold_and_release_give_down_held_and_up_in_the_right_frames()
    {
        using var bench = new HeadsetRig();
        // Press takes frame 0 and lets go by itself in frame 1. The first wait fills frames 1 and
        // 2, Hold acts in frame 3, the second wait fills 4 and 5, and Release acts in frame 6,
        // hence seven frames.
        var driver = new ScriptedDriver()
            .Press(RawButton.RightIndexTrigger)
            .WaitFrames(2)
            .Hold(RawButton.A | RawButton.LeftHandTrigger)
            .WaitFrames(2)
            .Release(RawButton.A | RawButton.LeftHandTrigger);
        var (headset, _) = bench.Boot("alice", new HeadsetOptions { Driver = driver });
        var input = (IControllerInput)headset.Controllers;
        var trigger = new List<(bool, bool, bool)>();
        var a = new List<(bool, bool, bool)>();
        for (var frame = 0; frame < 7; frame++)
        {
            HeadsetRig.Step(headset.World);
            trigger.Add(State(input, RawButton.RightIndexTrigger));
            a.Add(State(input, RawButton.A));
        }

        Assert.Equal([(true, true, false), (false, false, true), (false, false, false)], trigger.Take(3));
        Assert.Equal([(false, false, false), (false, false, false), (false, false, false),
            (true, true, false), (false, true, false), (false, true, false), (false, false, true)], a);
        Assert.False(input.Get(RawButton.LeftHandTrigger));
    }

    [Fact]
    public void A_query_asks_only_the_controllers_it_names()
    {
        using var bench = new HeadsetRig();
        var (headset, _) = bench.Boot("alice", new HeadsetOptions { Driver = new ScriptedDriver().Hold(RawButton.RightHandTrigger) });
        HeadsetRig.Step(headset.World);
        var input = (IControllerInput)headset.Controllers;

        Assert.True(input.Get(RawButton.RightHandTrigger, ControllerMask.Active));
        Assert.True(input.Get(RawButton.RightHandTrigger, ControllerMask.RightHand));
        // The trigger is held, yet a query that names the left hand must not see a button of the
        // right one.
        Assert.False(input.Get(RawButton.RightHandTrigger, ControllerMask.LeftHand));
        // A belongs to the right controller, so setting it on the left one is an argument error
        // rather than a silent no-op.
        Assert.Throws<ArgumentException>(() => headset.Controllers.Left.SetButton(RawButton.A, true));
    }

    [Fact]
    public void Velocities_are_measured_from_the_tracked_motion_in_tracking_space()
    {
        using var bench = new HeadsetRig();
        var driver = new ScriptedDriver();
        // Tracking space turned by 90°: its forward axis is the room's +X, so a hand moving along room +X moves along tracking +Z.
        var (headset, _) = bench.BootAt("alice", new Vector2(0, 0), 90, new HeadsetOptions { Driver = driver });
        HeadsetRig.Step(headset.World);
        var start = headset.Wearer.RightHand.Position;
        driver.MoveHandTo(Hand.Right, start + new Vector3(2, 0, 0), 1f);

        // The move covers 2 m in 1 s, or ten frames. After five the hand is still under way at 2
        // m/s, so the velocity is read in mid-motion.
        HeadsetRig.Step(headset.World, 5);

        PoseAssert.Near(new Vector3(0, 0, 2), headset.Controllers.GetLinearVelocity(Hand.Right), 1e-3f);
        PoseAssert.Near(Vector3.Zero, headset.Controllers.GetLinearVelocity(Hand.Left));
        // Queued behind the move, this runs in the sixth of the next frames, after the five that
        // finish it. A turn of 0.3 rad within one 0.1 s frame is 3 rad/s about Y, an axis that the
        // 90° turn of the tracking space leaves alone.
        driver.Do(h => h.Wearer.RightHand = h.Wearer.RightHand with
        {
            Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f) * h.Wearer.RightHand.Rotation,
        });
        HeadsetRig.Step(headset.World, 6);
        PoseAssert.Near(new Vector3(0, 3, 0), headset.Controllers.GetAngularVelocity(Hand.Right), 1e-3f);
        HeadsetRig.Step(headset.World);
        // Velocity comes from the change between frames, so one frame without motion brings it
        // back to zero.
        PoseAssert.Near(Vector3.Zero, headset.Controllers.GetLinearVelocity(Hand.Right));
    }
}
