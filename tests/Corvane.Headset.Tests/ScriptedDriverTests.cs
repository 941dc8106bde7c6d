/*
 * Runs scripted movements on a booted headset and checks where the wearer's head and hands end up.
 * A script is queued on the driver before boot and handed over in the options; stepping the
 * headset's world then plays it, one instruction after another where they are walks and turns,
 * until the driver is idle.
 */
using System.Numerics;
using Corvane.Headset.Drivers;
using Corvane.Headset.Physical;
using Corvane.Platform.Xr;

namespace Corvane.Headset.Tests;

public class ScriptedDriverTests
{
    [Fact]
    public void Walking_and_turning_carry_the_hands_with_the_body()
    {
        using var bench = new HeadsetRig();
        var driver = new ScriptedDriver().WalkTo(new Vector3(1.2f, 0, -0.6f)).TurnTo(270);
        var (headset, _) = bench.BootAt("alice", Vector2.Zero, 0, new HeadsetOptions { Driver = driver });

        // The limit of 100 frames turns a script that never finishes into a failed assertion
        // instead of an endless loop.
        for (var i = 0; i < 100 && !driver.IsIdle; i++)
            HeadsetRig.Step(headset.World);

        var wearer = headset.Wearer;
        PoseAssert.Near(new Vector3(1.2f, Wearer.StandingEyeHeight, -0.6f), wearer.Head.Position);
        Assert.Equal(270f, wearer.Head.Heading, 2);
        // Facing −X, the right hand rests 0.2 m to the right (+Z) and 0.35 m ahead (−X) of the head.
        PoseAssert.Near(new Vector3(1.2f - 0.35f, Wearer.StandingEyeHeight - 0.35f, -0.6f + 0.2f), wearer.RightHand.Position);
        Assert.Equal(270f, wearer.RightHand.Heading, 2);
    }

    [Fact]
    public void Walking_takes_the_time_its_speed_asks_and_turning_takes_the_short_way()
    {
        using var bench = new HeadsetRig();
        var driver = new ScriptedDriver().WalkTo(new Vector3(0, 0, 1.2f)).TurnTo(-90f, 90f);
        var (headset, _) = bench.BootAt("alice", Vector2.Zero, 0, new HeadsetOptions { Driver = driver });

        HeadsetRig.Step(headset.World, 10);
        Assert.False(driver.IsIdle);
        HeadsetRig.Step(headset.World, 5);

        // After the walk, the turn has run for 0.5 s: 45° at 90° per second. The short way from 0
        // to -90 goes down through 360 - 45 = 315; the long way would read 45 here.
        Assert.Equal(315f, headset.Wearer.Head.Heading, 2);
        HeadsetRig.Step(headset.World, 6);
        Assert.True(driver.IsIdle);
        Assert.Equal(270f, headset.Wearer.Head.Heading, 2);
    }

    [Fact]
    public void Looking_at_a_point_turns_and_tilts_the_head_towards_it()
    {
        using var bench = new HeadsetRig();
        var driver = new ScriptedDriver().LookAt(new Vector3(1, 0.6f, 0)).AimHand(Hand.Right, new Vector3(0.2f, 1.25f, 3));
        var (headset, _) = bench.BootAt("alice", Vector2.Zero, 0, new HeadsetOptions { Driver = driver });

        HeadsetRig.Step(headset.World, 2);

        var head = headset.Wearer.Head;
        // The eyes are 1.6 m up, so a point 1 m away along +X at height 0.6 lies 1 m lower: 45°
        // down, at heading 90.
        PoseAssert.Near(Vector3.Normalize(new Vector3(1, -1, 0)), head.Forward);
        Assert.Equal(90f, head.Heading, 2);
        // Measured from where the hand actually is after the steps, so the check doesn't depend on
        // its resting place.
        PoseAssert.Near(Vector3.Normalize(new Vector3(0.2f, 1.25f, 3) - headset.Wearer.RightHand.Position), headset.Wearer.RightHand.Forward);
    }
}
