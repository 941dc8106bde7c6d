using System.Numerics;
using Corvane.App.Passthrough;
using Corvane.App.Scenes;
using Corvane.Engine;

namespace Corvane.App.Tests.Passthrough;

public sealed class AvatarPassthroughTests
{
    /// <summary>
    /// The user stands 2 m in front of the viewer with the hands 0.3 m to either side and 0.5 m
    /// below the head, which keeps the expected vertices mirror images in x.
    /// </summary>
    private static readonly Vector3 UserHead = new(0, 1.7f, 2);
    private static readonly Vector3 UserRight = new(0.3f, 1.2f, 2);
    private static readonly Vector3 UserLeft = new(-0.3f, 1.2f, 2);

    [Fact]
    public void The_quad_mesh_follows_the_vertex_table_with_the_inner_and_rim_texture_coordinates()
    {
        using var world = Shown(CoLocAvatarVisualization.AlwaysPassthrough);
        var cutout = world.AddUser(UserHead, UserRight, UserLeft).Cutout;
        world.Step();

        // Vertices 5 and 6 lie 0.5 m from the floor vertices, diagonally outwards and down, so
        // each axis gets 0.5 × √0.5 ≈ 0.354 and vertex 5 is at about (0.454, -0.354, 2).
        var diagonal = 0.5f * MathF.Sqrt(0.5f);
        AssertClose(new Vector3(0.1f, 0, 2), cutout.verts[0]);
        AssertClose(new Vector3(-0.1f, 0, 2), cutout.verts[1]);
        AssertClose(UserHead, cutout.verts[2]);
        AssertClose(UserRight, cutout.verts[3]);
        AssertClose(UserLeft, cutout.verts[4]);
        AssertClose(new Vector3(0.1f + diagonal, -diagonal, 2), cutout.verts[5]);
        AssertClose(new Vector3(-0.1f - diagonal, -diagonal, 2), cutout.verts[6]);
        // The other rim vertices are also 0.5 m out: straight up from the head, and sideways from
        // each hand, so x goes from 0.3 to 0.8.
        AssertClose(UserHead + new Vector3(0, 0.5f, 0), cutout.verts[7]);
        AssertClose(new Vector3(0.8f, 1.2f, 2), cutout.verts[8]);
        AssertClose(new Vector3(-0.8f, 1.2f, 2), cutout.verts[9]);
        // The first five vertices are the inner ones and share the coordinate (0.5, 0.5); the five
        // rim vertices get (0, 0).
        Assert.All(cutout.uvs[..5], uv => Assert.Equal(new Vector2(0.5f), uv));
        Assert.All(cutout.uvs[5..], uv => Assert.Equal(Vector2.Zero, uv));
        // The mesh has to expose the very arrays the cut-out fills, not equal copies.
        Assert.Same(cutout.verts, cutout.mesh!.Vertices);
        Assert.Same(cutout.tris, cutout.mesh.Triangles);
    }

    [Fact]
    public void A_vertical_camera_right_vector_and_a_hand_on_the_heads_vertical_line_collapse_their_vertices()
    {
        using var world = Shown(CoLocAvatarVisualization.AlwaysPassthrough);
        // Rolling the camera by 90 degrees turns its right vector upright, leaving no horizontal
        // part to spread the floor vertices with.
        world.Head.EulerAngles = new Vector3(0, 0, 90);
        var handOnTheLine = new Vector3(0, 1.1f, 2);
        var cutout = world.AddUser(UserHead, handOnTheLine, UserLeft).Cutout;
        world.Step();

        // Both floor vertices fall on the point under the head. Their rim partners keep the full
        // 0.5 m, now straight down, because the sideways half of the diagonal is gone.
        var floor = new Vector3(0, 0, 2);
        AssertClose(floor, cutout.verts[0]);
        AssertClose(floor, cutout.verts[1]);
        AssertClose(floor - new Vector3(0, 0.5f, 0), cutout.verts[5]);
        AssertClose(floor - new Vector3(0, 0.5f, 0), cutout.verts[6]);
        // The hand has no horizontal offset from the head, so there is no outward direction and
        // its rim vertex stays on the hand instead of becoming NaN.
        AssertClose(handOnTheLine, cutout.verts[8]);
    }

    [Fact]
    public void The_index_buffer_holds_the_13_triangles_in_both_windings_after_every_rebuild()
    {
        (int, int, int)[] expected =
        [
            (0, 1, 2), (2, 3, 0), (4, 2, 1), (0, 5, 1), (1, 5, 6), (4, 9, 1), (1, 9, 6),
            (4, 9, 2), (2, 9, 7), (2, 7, 3), (3, 7, 8), (0, 5, 3), (3, 5, 8),
        ];
        using var world = Shown(CoLocAvatarVisualization.AlwaysPassthrough);
        var user = world.AddUser(UserHead, UserRight, UserLeft);
        for (int frame = 0; frame < 2; frame++)
        {
            // Moving the head changes the shape between frames, so the second pass checks a buffer
            // that was filled again: its length must stay the same and not grow.
            user.Head.Position += new Vector3(0.1f, 0, 0);
            world.Step();
            var tris = user.Cutout.tris;
            // 13 triangles × 2 windings × 3 indices = 78.
            Assert.Equal(78, tris.Length);
            for (int t = 0; t < expected.Length; t++)
            {
                var (a, b, c) = expected[t];
                // Each triangle takes six slots, first as listed and then with its first two
                // corners swapped. Triangle 1, (2, 3, 0), fills slots 6 to 11 with 2, 3, 0, 3, 2,
                // 0.
                Assert.Equal([a, b, c, b, a, c], tris[(t * 6)..(t * 6 + 6)]);
            }
        }
    }

    [Fact]
    public void Dots_stand_on_the_head_shoulders_hands_elbows_and_in_pairs_up_the_body()
    {
        using var world = Shown(CoLocAvatarVisualization.AlwaysPassthrough, dots: true);
        var head = new Vector3(0, 1.7f, 0);
        var rightHand = new Vector3(0.2f, 0.95f, 0);   // 0.6 below its shoulder: the elbow is the midpoint
        var leftHand = new Vector3(-0.2f, 1.35f, 0);   // 0.2 below its shoulder: the elbow hangs 0.2 lower
        var cutout = world.AddUser(head, rightHand, leftHand).Cutout;
        world.Step();

        var dots = cutout.passthroughDots.Select(d => d.Transform.Position).ToArray();
        Assert.Equal(8 + AvatarPassthrough.FixedDots, dots.Length);
        // The order is fixed: head, right and left shoulder, right and left hand, right and left
        // elbow, then the body pairs. The head dot sits 0.1 above the head, the shoulders 0.15
        // below it and 0.2 to each side.
        AssertClose(new Vector3(0, 1.8f, 0), dots[0]);
        AssertClose(new Vector3(0.2f, 1.55f, 0), dots[1]);
        AssertClose(new Vector3(-0.2f, 1.55f, 0), dots[2]);
        AssertClose(rightHand, dots[3]);
        AssertClose(leftHand, dots[4]);
        // The right elbow is halfway between 1.55 and 0.95, which is 1.25. The left midpoint is
        // 1.45, and hanging 0.2 lower brings it to 1.25 as well.
        AssertClose(new Vector3(0.2f, 1.25f, 0), dots[5]);
        AssertClose(new Vector3(-0.2f, 1.25f, 0), dots[6]);
        float[] heights = [0f, 0.4f, 0.8f, 1.2f];
        for (int pair = 0; pair < heights.Length; pair++)
        {
            // Body pairs start after the seven fixed dots, right before left, so pair 3 is at
            // indices 13 and 14.
            AssertClose(new Vector3(0.15f, heights[pair], 0), dots[7 + 2 * pair]);
            AssertClose(new Vector3(-0.15f, heights[pair], 0), dots[8 + 2 * pair]);
        }
        Assert.All(cutout.passthroughDots, dot => Assert.Same(cutout.Transform, dot.Transform.Parent));
    }

    [Fact]
    public void The_floor_under_the_head_is_the_tracking_spaces_floor_not_world_height_0_which_is_the_anchors()
    {
        using var world = Shown(CoLocAvatarVisualization.AlwaysPassthrough, dots: true);
        var trackingSpace = world.In(() => world.World.CreateObject("TrackingSpace").Transform);
        // The sideways offsets of 0.4 and 0.3 are there to show that the floor's height alone is
        // taken from the tracking space; x and z still come from the head.
        trackingSpace.Position = new Vector3(0.4f, -1.1f, 0.3f);
        world.Manager.trackingSpace = trackingSpace;
        // This head is 1.7 above the floor at -1.1, the same height as in the dot test, so the
        // second pair again stands 0.4 above the first.
        var head = new Vector3(0, 0.6f, 2);
        var cutout = world.AddUser(head, UserRight, UserLeft).Cutout;
        world.Step();

        AssertClose(new Vector3(0.15f, -1.1f, 2), cutout.passthroughDots[7].Transform.Position);
        AssertClose(new Vector3(0.15f, -1.1f + 0.4f, 2), cutout.passthroughDots[9].Transform.Position);
        // Switching to the quad checks that its floor vertices use the same floor height as the
        // dots.
        cutout.dots = false;
        world.Step();
        AssertClose(new Vector3(0.1f, -1.1f, 2), cutout.verts[0]);
    }

    [Theory]
    [InlineData(CoLocAvatarVisualization.DistancePassthrough, 0.3f, 1f)]
    [InlineData(CoLocAvatarVisualization.DistancePassthrough, 1.25f, 0.5f)]
    [InlineData(CoLocAvatarVisualization.DistancePassthrough, 2.5f, 0f)]
    [InlineData(CoLocAvatarVisualization.AlwaysPassthrough, 0.3f, 0.75f)]
    [InlineData(CoLocAvatarVisualization.AlwaysPassthrough, 4f, 0.75f)]
    [InlineData(CoLocAvatarVisualization.None, 0.3f, 0f)]
    public void The_opacity_follows_the_mode_and_the_horizontal_distance(CoLocAvatarVisualization mode, float distance, float opacity)
    {
        using var world = Shown(mode);
        // The heads differ by 0.3 in height to tell horizontal from spatial distance: at 1.25 m
        // across, the spatial distance would be about 1.29 and the opacity would miss 0.5.
        world.Head.Position = new Vector3(0, 1.6f, 0);
        var cutout = world.AddUser(new Vector3(distance, 1.9f, 0), new Vector3(distance, 1.2f, 0.3f), new Vector3(distance, 1.2f, -0.3f)).Cutout;
        world.Step();

        Assert.Equal(opacity, QuadAlpha(cutout), 4);
    }

    [Theory]
    [InlineData(1f, 1f, 0.5f, 1f)]
    [InlineData(1f, 1f, 1f, 1f)]
    [InlineData(1f, 1f, 1.5f, 0f)]
    [InlineData(2f, 1f, 1.5f, 1f)]
    [InlineData(2f, 1f, 2.5f, 0f)]
    public void Distance_mode_with_far_not_beyond_near_is_a_step_at_near_never_a_NaN(float near, float far, float distance, float opacity)
    {
        Assert.Equal(opacity, AvatarPassthrough.Opacity(CoLocAvatarVisualization.DistancePassthrough, distance, 0f, near, far));
    }

    [Theory]
    [InlineData(false, 10f)]
    [InlineData(true, 1f)]
    public void Momentum_0_1_at_half_a_metre_reaches_the_quad_unclamped_and_each_dot_clamped(bool dots, float expected)
    {
        using var world = Shown(CoLocAvatarVisualization.MomentumPassthrough, dots);
        var cutout = world.AddUser(new Vector3(0.5f, 1.7f, 0), UserRight, UserLeft).Cutout;
        world.In(() =>
        {
            // The viewer's 0.04 and the user's 0.06 add up to the 0.1 of the test's name, showing
            // that both momenta count.
            world.Manager.localMomentum = 0.04f;
            cutout.momentum = 0.06f;
            cutout.SetAlpha();
        });

        if (dots) Assert.All(cutout.passthroughDots, dot => Assert.Equal(expected, DotAlpha(dot), 4));
        else Assert.Equal(expected, QuadAlpha(cutout), 3);
    }

    [Fact]
    public void Two_heads_at_the_same_spot_in_momentum_mode_get_a_finite_opacity()
    {
        using var world = Shown(CoLocAvatarVisualization.MomentumPassthrough);
        // With the heads in one place the distance is 0, so a plain division would give NaN
        // without momentum and infinity with it. The opacity must be exactly 0 in the first case
        // and large but finite in the second.
        var cutout = world.AddUser(world.Head.Position, UserRight, UserLeft).Cutout;
        world.In(() =>
        {
            world.Manager.localMomentum = 0f;
            cutout.momentum = 0f;
            cutout.SetAlpha();
        });
        Assert.Equal(0f, QuadAlpha(cutout));

        world.In(() =>
        {
            cutout.momentum = 0.01f;
            cutout.SetAlpha();
        });
        Assert.True(float.IsFinite(QuadAlpha(cutout)) && QuadAlpha(cutout) > 1f);
    }

    [Fact]
    public void In_mode_none_the_window_is_closed_but_the_users_momentum_still_advances()
    {
        using var world = Shown(CoLocAvatarVisualization.None);
        var cutout = world.AddUser(UserHead, UserRight, UserLeft).Cutout;
        world.Step();

        Assert.Equal(0f, QuadAlpha(cutout));
        Assert.True(cutout.momentum > 0f);
        // The previous head position is kept up to date while the window is closed, so a later
        // switch to momentum mode does not count the gap as one big movement.
        Assert.Equal(UserHead, cutout.prevHeadPos);
    }

    [Fact]
    public void An_odd_or_negative_body_point_count_is_refused_where_it_is_set()
    {
        using var world = new PassthroughWorld();
        var cutout = world.In(() => world.World.Templates.Instantiate(PassthroughTemplates.AvatarTemplate).GetComponent<AvatarPassthrough>()!);

        // Body dots stand in pairs, so the count must be even. The setter itself throws, before a
        // frame could build dots from a bad count.
        Assert.Throws<ArgumentOutOfRangeException>(() => cutout.bodyPoints = 7);
        Assert.Throws<ArgumentOutOfRangeException>(() => cutout.bodyPoints = -2);
        cutout.bodyPoints = 4;
        Assert.Equal(4, cutout.bodyPoints);
    }

    [Fact]
    public void A_cut_out_whose_proxy_is_destroyed_ends_itself()
    {
        using var world = Shown(CoLocAvatarVisualization.AlwaysPassthrough);
        var user = world.AddUser(UserHead, UserRight, UserLeft);
        // Losing one of the three proxies is enough, even though the head and the right hand are
        // still there.
        world.In(() => GameObject.Destroy(user.Left.GameObject));
        world.Step(2);

        Assert.True(user.Cutout.IsDestroyed);
        Assert.All(user.Cutout.passthroughDots, dot => Assert.True(dot.IsDestroyed));
    }

    /// <summary>A viewer at the origin looking along Z whose session starts again with every user added, so each cut-out shows.</summary>
    private static PassthroughWorld Shown(CoLocAvatarVisualization mode, bool dots = false)
    {
        var world = new PassthroughWorld(new PassthroughSceneOptions { Dots = dots }) { StartSessionOnEveryUser = true };
        world.Manager.visualization = mode;
        return world;
    }

    private static float QuadAlpha(AvatarPassthrough cutout) => cutout.meshRenderer!.Material.GetFloat(PassthroughProperties.Alpha);

    private static float DotAlpha(SoftPassthroughDot dot) => dot.mesh!.Material.GetFloat(PassthroughProperties.Alpha);

    /// <summary>
    /// Compares by distance, since the expected points come from rounded float arithmetic.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
