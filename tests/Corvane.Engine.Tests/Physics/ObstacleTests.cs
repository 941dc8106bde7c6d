/*
 * Runs a simulated cube against ground and static boxes and checks where it ends up. A test
 * creates a world, makes it current, places a body with Cube and obstacles with Box, then advances
 * fixed frames with world.Step and reads the body's state. MakeCurrent has to come before the
 * helpers, because they build objects through GameObject without naming a world. Expected heights
 * are worked out from the geometry: a cube lying on a face has its centre HalfEdge above the
 * surface.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Tests.Support;

namespace Corvane.Engine.Tests.Physics;

/// <summary>A 10 cm cube against the ground at a given height and against static boxes: walls, slabs, a table.</summary>
public class ObstacleTests
{
    private const float Frame = 1f / 60f;
    private const float HalfEdge = 0.05f;

    [Fact]
    public void A_dropped_cube_bounces_a_little_and_rests_on_a_ground_that_is_not_at_zero()
    {
        using var world = TestWorld.Create();
        using var _ = world.MakeCurrent();
        world.Physics.GroundHeight = -1.2f;
        var body = Cube(new Vector3(0f, 0f, 0f));

        // The extremes start at the far ends of the float range, so the first sample replaces
        // them.
        float lowest = float.MaxValue, highestAfterBounce = float.MinValue;
        bool bounced = false;
        for (int i = 0; i < 600; i++)
        {
            world.Step(Frame);
            float y = body.Transform.Position.Y;
            // The flag latches at the first upward velocity. The peak is tracked from then on, so
            // the starting height of 0 does not count as a bounce.
            if (!bounced && body.Velocity.Y > 0f) bounced = true;
            if (bounced) highestAfterBounce = MathF.Max(highestAfterBounce, y);
            lowest = MathF.Min(lowest, y);
        }

        Assert.True(bounced, "the first landing bounces");
        // The rest height is -1.2 + 0.05 = -1.15, so the peak after landing must lie between
        // -1.145 and -0.95.
        Assert.InRange(highestAfterBounce - (-1.2f + HalfEdge), 0.005f, 0.2f); // a little, well below the 1.2 m drop
        Assert.True(lowest >= -1.2f + HalfEdge - 1e-4f, $"went below the ground to {lowest}");
        Assert.True(body.IsResting);
        Assert.Equal(-1.2f + HalfEdge, body.Transform.Position.Y, 4);
    }

    [Fact]
    public void A_spinning_cube_tips_off_its_edge_onto_a_face()
    {
        using var world = TestWorld.Create();
        using var _ = world.MakeCurrent();
        var body = Cube(new Vector3(0f, 0.6f, 0f));
        // Tilting about three axes and spinning makes the cube meet the ground on a corner or
        // edge. A final centre height of 0.05 then shows that it lies flat on a face, since
        // balancing on an edge would put it near 0.071.
        body.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.7f, 0.4f);
        body.AngularVelocity = new Vector3(4f, 1f, -3f);

        for (int i = 0; i < 600; i++) world.Step(Frame);

        Assert.True(body.IsResting);
        Assert.Equal(HalfEdge, body.Transform.Position.Y, 3);
    }

    [Fact]
    public void A_cube_thrown_at_a_wall_stops_at_it_and_slides_to_rest_on_the_floor()
    {
        using var world = TestWorld.Create();
        using var _ = world.MakeCurrent();
        // The wall is 0.05 thick around x = 1, so its near face is at 0.975 and the cube's centre
        // may get no further than 0.925.
        Box("Wall", new Vector3(1f, 1.5f, 0f), new Vector3(0.05f, 3f, 4f));
        var body = Cube(new Vector3(0f, 1f, 0f));
        body.Velocity = new Vector3(6f, 0f, 0.5f);

        for (int i = 0; i < 900; i++)
        {
            world.Step(Frame);
            // Checked after each step rather than once at the end, so a brief dip into the wall
            // that is later corrected also fails.
            Assert.True(body.Transform.Position.X <= 1f - 0.025f - HalfEdge + 1e-4f, $"into the wall at x = {body.Transform.Position.X}");
        }

        Assert.True(body.IsResting);
        Assert.Equal(HalfEdge, body.Transform.Position.Y, 3);
    }

    [Fact]
    public void A_fast_cube_does_not_pass_through_a_thin_slab()
    {
        using var world = TestWorld.Create();
        using var _ = world.MakeCurrent();
        // Without ground there is nothing below the slab to stop a cube that gets through, so it
        // could not come to rest at the expected height.
        world.Physics.HasGround = false;
        // The slab is centred on y = 0 and 0.02 thick, which puts its top face at 0.01.
        Box("Slab", new Vector3(0f, 0f, 0f), new Vector3(4f, 0.02f, 4f));
        var body = Cube(new Vector3(0f, 3f, 0f));
        body.Velocity = new Vector3(0f, -25f, 0f); // 42 cm a frame, four times the cube's edge

        for (int i = 0; i < 300; i++) world.Step(Frame);

        Assert.True(body.IsResting);
        Assert.Equal(0.01f + HalfEdge, body.Transform.Position.Y, 3);
    }

    [Fact]
    public void A_cube_lands_on_a_table_top_and_a_table_added_under_a_resting_cube_lifts_it()
    {
        using var world = TestWorld.Create();
        using var _ = world.MakeCurrent();
        // Centred at 0.35 with a height of 0.7, the table stands on the floor and has its top at
        // 0.7.
        Box("Table", new Vector3(0f, 0.35f, 0f), new Vector3(1f, 0.7f, 0.6f));
        var onTable = Cube(new Vector3(0.1f, 1.2f, 0f));
        // The table reaches x = 0.5, so this cube lands on the floor instead.
        var beside = Cube(new Vector3(2f, 0.5f, 0f));
        for (int i = 0; i < 300; i++) world.Step(Frame);
        Assert.Equal(0.7f + HalfEdge, onTable.Transform.Position.Y, 3);
        Assert.True(beside.IsResting);

        // A box generated later where the resting cube lies: the cube is woken and pushed out on top.
        Box("Crate", new Vector3(2f, 0.1f, 0f), new Vector3(0.4f, 0.2f, 0.4f));
        // The crate spans y = 0 to 0.2 and encloses the cube resting at 0.05, so the cube has to
        // end at 0.2 + 0.05 = 0.25.
        for (int i = 0; i < 300; i++) world.Step(Frame);
        Assert.True(beside.IsResting);
        Assert.Equal(0.2f + HalfEdge, beside.Transform.Position.Y, 3);
    }

    [Fact]
    public void The_same_throw_at_a_fixed_frame_time_ends_in_the_same_place()
    {
        // Each run builds its own world, so no state carries over from the first to the second.
        // The turned wall and the spin bring rotated contacts into the comparison.
        Vector3 Run()
        {
            using var world = TestWorld.Create();
            using var _ = world.MakeCurrent();
            var box = Box("Wall", new Vector3(1.2f, 1f, 0f), new Vector3(0.1f, 2f, 2f));
            box.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.4f);
            var body = Cube(new Vector3(0f, 1.3f, 0f));
            body.Velocity = new Vector3(4f, 1f, 0.7f);
            body.AngularVelocity = new Vector3(1f, 5f, 2f);
            for (int i = 0; i < 600; i++) world.Step(Frame);
            return body.Transform.Position;
        }

        // Compared without a tolerance: any difference in the computed floats between the runs
        // fails.
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void A_cube_resting_on_the_ground_falls_when_the_ground_is_taken_away()
    {
        using var world = TestWorld.Create();
        using var _ = world.MakeCurrent();
        var body = Cube(new Vector3(0f, 0.5f, 0f));
        for (int i = 0; i < 300; i++) world.Step(Frame);
        Assert.True(body.IsResting);

        world.Physics.HasGround = false;
        // Thirty frames are half a second, in which the cube must wake by itself and drop more
        // than 0.1 below its rest height.
        for (int i = 0; i < 30; i++) world.Step(Frame);

        Assert.False(body.IsResting);
        Assert.True(body.Transform.Position.Y < HalfEdge - 0.1f, $"still at y = {body.Transform.Position.Y}");
    }

    [Fact]
    public void A_held_body_stays_out_of_the_physics_until_every_holder_lets_go()
    {
        using var world = TestWorld.Create();
        using var _ = world.MakeCurrent();
        var body = Cube(new Vector3(0f, 1f, 0f));
        object hand = new(), network = new();
        body.Hold(hand);
        body.Hold(network);
        // Holding twice with the same object counts once: the single Release(hand) below is enough
        // to end it, and network alone then keeps the body still.
        body.Hold(hand);
        world.Step(Frame);
        body.Release(hand);
        world.Step(Frame);
        // Exact equality, because a held body must not move at all, not even by one step of
        // gravity.
        Assert.Equal(1f, body.Transform.Position.Y);

        body.Release(network);
        world.Step(Frame);
        Assert.True(body.Transform.Position.Y < 1f);
    }

    /// <summary>
    /// Scales the cube primitive to an edge of 0.1 and places it before the body is added.
    /// </summary>
    private static PhysicsBody Cube(Vector3 position)
    {
        var cube = GameObject.CreatePrimitive(PrimitiveType.Cube);
        cube.Transform.LocalScale = new Vector3(2f * HalfEdge);
        cube.Transform.Position = position;
        return cube.AddComponent<PhysicsBody>();
    }

    /// <summary>
    /// Takes the full size, not half extents. No PhysicsBody is added, so the box stays where it is
    /// put.
    /// </summary>
    private static BoxCollider Box(string name, Vector3 centre, Vector3 size)
    {
        var box = new GameObject(name).AddComponent<BoxCollider>();
        box.Transform.Position = centre;
        box.Size = size;
        return box;
    }
}
