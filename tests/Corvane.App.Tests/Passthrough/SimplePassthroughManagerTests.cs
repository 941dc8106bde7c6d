using System.Numerics;
using Corvane.App.Passthrough;
using Corvane.Engine;

namespace Corvane.App.Tests.Passthrough;

public sealed class SimplePassthroughManagerTests : IDisposable
{
    private const float Frame = 1f / 60f;
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no fade or log line carries over
    /// between tests.
    /// </summary>
    private readonly World _world = new("fade", new WorldOptions { LogToConsole = false, Seed = 1 });
    private readonly SimplePassthroughManager _fade;
    private readonly Material _material;

    public SimplePassthroughManagerTests()
    {
        using var current = _world.MakeCurrent();
        var surface = GameObject.CreatePrimitive(PrimitiveType.Sphere, "PassthroughFade");
        var renderer = surface.GetComponent<MeshRenderer>()!;
        _material = renderer.Material;
        _material.SetFloat(PassthroughProperties.Alpha, 1f);
        _material.SetFloat(PassthroughProperties.Darken, 1f);
        // Hidden here so that the start test can tell that the component itself shows the surface.
        surface.SetActive(false);
        _fade = _world.CreateObject("SimplePassthroughManager").AddComponent<SimplePassthroughManager>();
        _fade.passthroughRenderer = renderer;
    }

    public void Dispose() => _world.Dispose();

    [Fact]
    public void On_start_the_surface_is_shown_and_fades_from_its_darken_value_to_0_in_two_seconds_writing_both_properties()
    {
        _world.Step(Frame);
        Assert.True(_fade.passthroughRenderer.GameObject.ActiveSelf);
        Assert.Equal(1f, _material.GetFloat(PassthroughProperties.Darken));

        // The first step leaves the value at 1, then each frame takes off 1/120, so 0 comes at
        // about frame 121. The cap of 200 turns a fade that never ends into a failed range check
        // instead of a hang.
        var frames = 1;
        while (_fade.currentValue > 0f && frames < 200)
        {
            _world.Step(Frame);
            frames++;
            Assert.Equal(_fade.currentValue, _material.GetFloat(PassthroughProperties.Alpha));
            Assert.Equal(_fade.currentValue, _material.GetFloat(PassthroughProperties.Darken));
        }
        Assert.InRange(frames, 120, 122);
    }

    [Fact]
    public void A_target_above_1_is_clamped_and_a_full_fade_at_speed_1_takes_one_second()
    {
        // Without the start fade, and with Darken at 0, the requested fade covers the whole range
        // from 0 to 1.
        _fade.fadeOutOnStart = false;
        _material.SetFloat(PassthroughProperties.Darken, 0f);
        _world.Step(Frame);

        Run(() => _fade.SetPassthrough(1.5f, 1f));
        Assert.Equal(1f, _fade.setValue);
        StepSeconds(0.5f);
        Assert.Equal(0.5f, _fade.currentValue, 2);
        // 0.52 s rounds to 31 frames, 61 in all, one more than the 60 needed, so the value must
        // stop at exactly 1.
        StepSeconds(0.52f);
        Assert.Equal(1f, _fade.currentValue);
    }

    [Fact]
    public void The_same_target_goes_on_with_the_running_fade_and_a_new_one_restarts_from_where_it_stands()
    {
        _world.Step(Frame);
        StepSeconds(0.5f);
        var running = _fade.fade;

        Run(() => _fade.SetPassthrough(0f, 4f));
        Assert.Same(running, _fade.fade);
        Assert.Equal(2f, _fade.fadeTime);

        // The value is near 0.75 here. At a quarter per second it loses 0.25 in the first second
        // and reaches 0.2 after about 2.2 s, well within the four stepped.
        var before = _fade.currentValue;
        Run(() => _fade.SetPassthrough(0.2f, 4f));
        Assert.NotSame(running, _fade.fade);
        StepSeconds(1f);
        Assert.Equal(before - 0.25f, _fade.currentValue, 2);
        StepSeconds(3f);
        Assert.Equal(0.2f, _fade.currentValue);
    }

    [Fact]
    public void A_negative_fade_time_is_refused_instead_of_stepping_away_for_ever()
    {
        _world.Step(Frame);
        Run(() => _fade.SetPassthrough(1f, -1f));

        Assert.Equal(0f, _fade.setValue);
        Assert.True(_world.Log.Contains("the fade time must be 0 or more seconds"));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(Frame)]
    public void A_fade_time_of_0_reaches_the_target_on_its_first_step_even_on_a_frame_of_length_0(float frame)
    {
        _world.Step(Frame);
        Run(() => _fade.SetPassthrough(0.4f, 0f));

        _world.Step(frame);
        _world.Step(frame);

        Assert.Equal(0.4f, _fade.currentValue);
        Assert.Equal(0.4f, _material.GetFloat(PassthroughProperties.Alpha));
        Assert.Equal(0.4f, _material.GetFloat(PassthroughProperties.Darken));
    }

    [Fact]
    public void A_NaN_target_is_refused_and_never_reaches_the_material()
    {
        _world.Step(Frame);
        StepSeconds(0.25f);
        Run(() => _fade.SetPassthrough(float.NaN, 1f));

        StepSeconds(0.25f);

        Assert.Equal(0f, _fade.setValue);
        Assert.False(float.IsNaN(_material.GetFloat(PassthroughProperties.Alpha)));
        Assert.True(_world.Log.Contains("the target must be a number"));
    }

    [Fact]
    public void The_surface_follows_the_co_located_managers_head_and_stays_put_without_one()
    {
        _world.Step(Frame);
        var surface = _fade.passthroughRenderer.Transform;
        Assert.Equal(Vector3.Zero, surface.Position);

        Run(() =>
        {
            var manager = _world.CreateObject("CoLocatedPassthroughManager").AddComponent<CoLocatedPassthroughManager>();
            manager.localHead = _world.CreateObject("head").Transform;
            manager.localLeft = manager.localRight = manager.localHead;
            manager.localHead.Position = new Vector3(1, 1.6f, 2);
        });
        _world.Step(Frame);
        Assert.Equal(new Vector3(1, 1.6f, 2), surface.Position);
    }

    private void Run(Action action)
    {
        using var current = _world.MakeCurrent();
        action();
    }

    private void StepSeconds(float seconds)
    {
        // Rounded because the float quotient can fall just below a whole number, where a plain
        // cast would lose a frame.
        for (int i = 0; i < (int)MathF.Round(seconds / Frame); i++) _world.Step(Frame);
    }
}
