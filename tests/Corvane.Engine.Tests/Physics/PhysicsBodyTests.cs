/*
 * Follows a single PhysicsBody through flight, rest, carrying and release, and checks which
 * settings take it out of gravity. The first two tests create primitives through GameObject and so
 * need a current world, while the last creates its objects through the world itself. Positions are
 * compared after a fixed number of steps, so the frame time is part of the expected values.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Tests.Support;

namespace Corvane.Engine.Tests.Physics;

public class PhysicsBodyTests
{
    [Fact]
    public void A_thrown_cube_flies_lands_on_the_ground_and_comes_to_rest()
    {
        using var world = TestWorld.Create();
        using var _ = world.MakeCurrent();
        var cube = GameObject.CreatePrimitive(PrimitiveType.Cube);
        cube.Transform.LocalScale = new Vector3(0.2f, 0.2f, 0.2f);
        cube.Transform.Position = new Vector3(0f, 1.5f, 0f);
        var body = cube.AddComponent<PhysicsBody>();
        body.Velocity = new Vector3(2f, 2f, 0f);
        body.AngularVelocity = new Vector3(0f, 0f, 3f);

        // Six frames are 0.1 s, early enough for the upward 2 m/s to keep the cube above its
        // start.
        for (int i = 0; i < 6; i++) world.Step(1f / 60f);
        Assert.True(cube.Transform.Position.Y > 1.5f, "rises first");

        for (int i = 0; i < 600; i++) world.Step(1f / 60f);

        Assert.True(body.IsResting);
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.True(cube.Transform.Position.X > 1f, "travelled forward");
        // The centre of a 0.2 cube is 0.1 above the ground on a face and 0.1 × √3 ≈ 0.1732 on a
        // corner, so this accepts any resting pose that touches the ground.
        Assert.InRange(cube.Transform.Position.Y, 0.099f, 0.1735f); // lowest corner on y = 0
    }

    [Fact]
    public void A_resting_body_lifted_off_the_ground_and_let_go_falls_and_rests_again()
    {
        using var world = TestWorld.Create();
        using var _ = world.MakeCurrent();
        var cube = GameObject.CreatePrimitive(PrimitiveType.Cube);
        cube.Transform.LocalScale = new Vector3(0.2f, 0.2f, 0.2f);
        cube.Transform.Position = new Vector3(0f, 0.5f, 0f);
        var body = cube.AddComponent<PhysicsBody>();
        for (int i = 0; i < 300; i++) world.Step(1f / 60f);
        Assert.True(body.IsResting);

        // Held by a hand: kinematic while carried up, then released.
        body.IsKinematic = true;
        // The move happens while the body still counts as resting from before. One step after the
        // kinematic flag is cleared, it must already be awake and falling, not left hanging at 2.
        cube.Transform.Position = new Vector3(0f, 2f, 0f);
        world.Step(1f / 60f);
        body.IsKinematic = false;
        world.Step(1f / 60f);
        Assert.False(body.IsResting);
        Assert.True(cube.Transform.Position.Y < 2f, "falls once let go");

        for (int i = 0; i < 300; i++) world.Step(1f / 60f);
        Assert.True(body.IsResting);
        Assert.Equal(0.1f, cube.Transform.Position.Y, 3);
    }

    [Fact]
    public void Kinematic_bodies_and_bodies_without_gravity_keep_their_course()
    {
        using var world = TestWorld.Create();
        var kinematic = world.CreateObject("k").AddComponent<PhysicsBody>();
        kinematic.Transform.Position = new Vector3(0f, 2f, 0f);
        kinematic.IsKinematic = true;
        kinematic.Velocity = Vector3.UnitX;
        var floating = world.CreateObject("f").AddComponent<PhysicsBody>();
        floating.Transform.Position = new Vector3(0f, 2f, 0f);
        floating.UseGravity = false;
        floating.Velocity = Vector3.UnitX;

        // Ten frames of 0.1 s at 1 m/s carry the floating body 1 m along X. The kinematic one
        // ignores its velocity and stays exactly in place.
        world.StepFrames(10);

        Assert.Equal(new Vector3(0f, 2f, 0f), kinematic.Transform.Position);
        Assert.Equal(1f, floating.Transform.Position.X, 3);
        Assert.Equal(2f, floating.Transform.Position.Y, 3);
    }
}
