/*
 * Tests RestlessDriver, which wraps a ScriptedDriver and adds idle motion to the wearer. With an
 * empty script the wearer has to drift and turn while staying within the room; with a queued
 * script those steps must play undisturbed. A fixed seed keeps the runs repeatable.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Headset.Drivers;
using Corvane.Headset.Physical;
using Corvane.Platform.Xr;

namespace Corvane.Headset.Tests;

public class RestlessDriverTests
{
    [Fact]
    public void Between_scripted_steps_the_wearer_drifts_turns_and_holds_the_right_hand_tilted_low_inside_the_room()
    {
        using var bench = new HeadsetRig();
        var driver = new RestlessDriver(new ScriptedDriver(), seed: 5);
        var (headset, _) = bench.BootAt("alice", Vector2.Zero, 0, new HeadsetOptions { Driver = driver });
        var start = headset.Wearer.Head;
        var (min, max) = headset.Room.FloorExtent();

        var headings = new List<float>();
        // 600 frames of 0.1 s are one minute of wandering, and the limits are checked in each
        // frame, not just at the end.
        for (var frame = 0; frame < 600; frame++)
        {
            HeadsetRig.Step(headset.World);
            var wearer = headset.Wearer;
            headings.Add(wearer.Head.Heading);
            // Taking out the body's rotation leaves the hand's tilt relative to the wearer, so
            // turning around does not change the measured pitch.
            var hand = Rotations.ToEuler(Quaternion.Inverse(wearer.BodyFrame.Rotation) * wearer.RightHand.Rotation);
            // Pitched down (its ray below the panels ahead), so an anchor placed from it is tilted.
            Assert.InRange(Rotations.Wrap360(hand.X), 14f, 66f);
            Assert.InRange(wearer.Head.Position.X, min.X, max.X);
            // The floor extent is two-dimensional: its Y component holds the room's Z.
            Assert.InRange(wearer.Head.Position.Z, min.Y, max.Y);
        }

        Assert.True(Vector3.Distance(start.Position, headset.Wearer.Head.Position) > 0.05f, "the wearer stood still");
        Assert.True(headings.Max() - headings.Min() > 5f, "the wearer never turned");
    }

    [Fact]
    public void Scripted_steps_play_first_and_the_wearer_stays_still_for_them()
    {
        using var bench = new HeadsetRig();
        var script = new ScriptedDriver().WalkTo(new Vector3(1f, 0, 0.5f)).TurnTo(90f);
        var (headset, _) = bench.BootAt("alice", Vector2.Zero, 0, new HeadsetOptions { Driver = new RestlessDriver(script, seed: 5) });

        for (var i = 0; i < 200 && !script.IsIdle; i++)
            HeadsetRig.Step(headset.World);

        Assert.True(script.IsIdle);
        // The wearer ends exactly on the scripted target, which drift mixed into the script would
        // prevent.
        PoseAssert.Near(new Vector3(1f, Wearer.StandingEyeHeight, 0.5f), headset.Wearer.Head.Position);
        Assert.Equal(90f, headset.Wearer.Head.Heading, 2);
    }
}
