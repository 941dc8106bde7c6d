/*
 * Checks the manager that keeps the list of cut-outs, measures the viewer's own momentum, switches
 * visualization modes and starts the session that lets cut-outs show. Each test drives the manager
 * directly, steps the world and reads the outcome from the manager's fields or from the opacity of
 * a user's quad. Sessions are started by hand here, so a cut-out stays closed until SessionStart
 * has run after the user was added.
 */
using System.Numerics;
using Corvane.App.Passthrough;
using Corvane.App.Scenes;
using Corvane.Engine;

namespace Corvane.App.Tests.Passthrough;

public sealed class CoLocatedPassthroughManagerTests : IDisposable
{
    // The quad mesh, whose single "_Alpha" shows what the manager decided.
    private readonly PassthroughWorld _world = new(new PassthroughSceneOptions { Dots = false });

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so users, mode and momentum do
    /// not carry over from one to the next.
    /// </summary>
    public void Dispose() => _world.Dispose();

    [Fact]
    public void The_first_momentum_update_adds_twice_the_heads_distance_from_the_origin_and_each_hands_times_the_frame_time()
    {
        // The positions are chosen for whole-number distances from the origin: 3 for the head, 1
        // for the right hand and 5 for the left.
        _world.Head.Position = new Vector3(1, 2, 2);
        _world.Right.Position = new Vector3(0, 0, 1);
        _world.Left.Position = new Vector3(0, 3, 4);

        _world.World.Step(0.5f);

        // The distances are multiplied by the frame time, not divided by it: 3 + 0.5 + 2.5 = 6.
        Assert.Equal(3f * 0.5f * 2f + 1f * 0.5f + 5f * 0.5f, _world.Manager.localMomentum, 4);
        Assert.Equal(new Vector3(1, 2, 2), _world.Manager.prevHeadPos);
    }

    /// <summary>
    /// None is a starting point but never a result in this table, so stepping through the modes
    /// does not lead back to it.
    /// </summary>
    [Theory]
    [InlineData(CoLocAvatarVisualization.AlwaysPassthrough, CoLocAvatarVisualization.DistancePassthrough)]
    [InlineData(CoLocAvatarVisualization.DistancePassthrough, CoLocAvatarVisualization.MomentumPassthrough)]
    [InlineData(CoLocAvatarVisualization.MomentumPassthrough, CoLocAvatarVisualization.AlwaysPassthrough)]
    [InlineData(CoLocAvatarVisualization.None, CoLocAvatarVisualization.AlwaysPassthrough)]
    public void Next_visualization_cycles_always_distance_momentum_and_leaves_none_for_always(
        CoLocAvatarVisualization from, CoLocAvatarVisualization to)
    {
        _world.Manager.visualization = from;
        _world.Manager.NextVisualization();
        Assert.Equal(to, _world.Manager.visualization);
    }

    [Fact]
    public void Session_start_hides_the_sphere_and_shows_the_cut_outs_there_are_while_a_later_one_stays_hidden_until_the_next()
    {
        _world.Manager.visualization = CoLocAvatarVisualization.AlwaysPassthrough;
        var early = _world.AddUser(new Vector3(0, 1.7f, 2), new Vector3(0.3f, 1.2f, 2), new Vector3(-0.3f, 1.2f, 2)).Cutout;
        _world.Step();
        // The mode alone would give 0.75; without a session the cut-out is still closed.
        Assert.Equal(0f, QuadAlpha(early));

        _world.In(_world.Manager.SessionStart);
        _world.Step();
        Assert.False(_world.Sphere.ActiveSelf);
        Assert.Equal(0.75f, QuadAlpha(early));

        var late = _world.AddUser(new Vector3(1, 1.7f, 2), new Vector3(1.3f, 1.2f, 2), new Vector3(0.7f, 1.2f, 2)).Cutout;
        // Several frames pass to show that waiting does not localize the late user; it takes
        // another SessionStart.
        _world.Step(3);
        Assert.False(late.localized);
        Assert.Equal(0f, QuadAlpha(late));

        _world.In(_world.Manager.SessionStart);
        _world.Step();
        Assert.Equal(0.75f, QuadAlpha(late));
    }

    [Fact]
    public void A_user_streaming_another_location_tag_gets_a_cut_out_that_stays_at_opacity_0()
    {
        _world.Manager.visualization = CoLocAvatarVisualization.AlwaysPassthrough;
        var elsewhere = _world.AddUser(new Vector3(0, 1.7f, 2), new Vector3(0.3f, 1.2f, 2), new Vector3(-0.3f, 1.2f, 2), location: "B").Cutout;
        var untagged = _world.AddUser(new Vector3(1, 1.7f, 2), new Vector3(1.3f, 1.2f, 2), new Vector3(0.7f, 1.2f, 2), location: null).Cutout;
        // The session starts after both users were added, so what keeps them closed is the tag. A
        // missing tag counts as a different location, just like "B".
        _world.In(_world.Manager.SessionStart);
        _world.Step(2);

        Assert.Equal(0f, QuadAlpha(elsewhere));
        Assert.Equal(0f, QuadAlpha(untagged));
    }

    [Fact]
    public void Removing_a_user_destroys_exactly_its_cut_out_and_keeps_the_others()
    {
        var first = _world.AddUser(new Vector3(0, 1.7f, 2), new Vector3(0.3f, 1.2f, 2), new Vector3(-0.3f, 1.2f, 2));
        var second = _world.AddUser(new Vector3(1, 1.7f, 2), new Vector3(1.3f, 1.2f, 2), new Vector3(0.7f, 1.2f, 2));

        // Removing null must neither throw nor touch the list. The real removal finds its entry by
        // the user's head transform.
        _world.In(() => _world.Manager.RemoveCoLocalUser(null));
        _world.In(() => _world.Manager.RemoveCoLocalUser(first.Head));
        _world.Step();

        Assert.Equal([second.Cutout], _world.Manager.localPassthroughCutouts);
        Assert.True(first.Cutout.IsDestroyed);
        Assert.False(second.Cutout.IsDestroyed);
    }

    [Fact]
    public void A_cut_out_without_proxies_ends_itself_and_its_direction_mask_stays_closed()
    {
        // With no proxies to follow, the cut-out is still created and returned, and then destroys
        // itself within the two frames.
        var own = _world.In(() => _world.Manager.AddCoLocalUser(null, null, null));
        _world.Step(2);

        Assert.True(own.IsDestroyed);
        var mask = _world.World.Find(Scenes.PassthroughTemplates.DirectionalTemplate)!;
        // The mask hangs under the camera and not under the cut-out, so it is still there after
        // the cut-out is gone and must then read as closed.
        Assert.Same(_world.Camera.Transform, mask.Transform.Parent);
        Assert.Equal(0f, mask.GetComponent<MeshRenderer>()!.Material.GetFloat(PassthroughProperties.MaskActivationRadians));
    }

    private static float QuadAlpha(AvatarPassthrough cutout) => cutout.meshRenderer!.Material.GetFloat(PassthroughProperties.Alpha);
}
