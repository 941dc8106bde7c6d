/*
 * Checks that an EngineEvent calls its listeners in the order they were added and keeps going when
 * one throws, provided a world is current to log the error.
 */
using Corvane.Engine;
using Corvane.Engine.Tests.Support;

namespace Corvane.Engine.Tests.Events;

public class EngineEventTests
{
    [Fact]
    public void Listeners_run_in_order_and_changes_during_a_raise_apply_from_the_next()
    {
        var calls = new List<string>();
        var changed = new EngineEvent<int>();
        void Second(int v) => calls.Add($"second {v}");
        changed.AddListener(v =>
        {
            calls.Add($"first {v}");
            // The raise under way still reaches Second, so "second 1" is recorded; the next raise
            // gives only "first 2", and removing an absent listener does no harm.
            changed.RemoveListener(Second);
        });
        changed.AddListener(Second);

        changed.Invoke(1);
        changed.Invoke(2);

        Assert.Equal(["first 1", "second 1", "first 2"], calls);
        changed.RemoveAllListeners();
        Assert.Equal(0, changed.ListenerCount);
    }

    [Fact]
    public void A_failing_listener_is_logged_in_the_current_world_and_the_rest_still_run()
    {
        using var world = TestWorld.Create();
        var pressed = new EngineEvent();
        bool reached = false;
        pressed.AddListener(() => throw new InvalidOperationException("listener broke"));
        pressed.AddListener(() => reached = true);

        using (world.MakeCurrent()) pressed.Invoke();

        Assert.True(reached);
        Assert.True(world.Log.Contains("listener broke"));
        // With no current world, the raise ends in an exception for the caller.
        Assert.Throws<InvalidOperationException>(() => pressed.Invoke());
    }
}
