/*
 * Checks when behaviours get their hooks and when objects really disappear. Each Scenario acts on
 * a fresh world, and Hooks_run_in_order compares the journal that its Probe components leave with
 * the expected lines. Within a frame, pending Start hooks come before Update hooks, and Disable
 * and Destroy hooks of doomed objects come at the end. Create and Enable run as soon as a
 * component is added to an active object. The remaining tests cover pausing, shutdown, delayed
 * destruction and failing hooks.
 */
using Corvane.Engine;
using Corvane.Engine.Tests.Support;

namespace Corvane.Engine.Tests.Objects;

/// <summary>The order of hooks, as "frame:object.Hook" lines (frame 0 is before the first step).</summary>
public class LifecycleTests
{
    public static TheoryData<Scenario> Scenarios() =>
    [
        new("added between frames", (world, _) =>
        {
            // Create and Enable run inside AddComponent, before any step, hence frame 0. Start
            // comes once, just ahead of the first Update.
            world.CreateObject("a").AddComponent<Probe>();
            world.StepFrames(2);
        }, ["0:a.Create", "0:a.Enable", "1:a.Start", "1:a.Update", "2:a.Update"]),
        new("added to an inactive object, activated after frame 1", (world, _) =>
        {
            var a = world.CreateObject("a");
            // An inactive object holds back even Create. Activation happens between frames 1 and
            // 2, so Create and Enable carry the number 1 and Start waits for frame 2.
            a.SetActive(false);
            a.AddComponent<Probe>();
            world.StepFrames(1);
            a.SetActive(true);
            world.StepFrames(1);
        }, ["1:a.Create", "1:a.Enable", "2:a.Start", "2:a.Update"]),
        new("disabled before its first frame, enabled after frame 1", (world, _) =>
        {
            var probe = world.CreateObject("a").AddComponent<Probe>();
            // Disabling the component does not undo Create or Enable, which have already run, but
            // it puts off Start until a frame finds the component enabled.
            probe.Enabled = false;
            world.StepFrames(1);
            probe.Enabled = true;
            world.StepFrames(1);
        }, ["0:a.Create", "0:a.Enable", "0:a.Disable", "1:a.Enable", "2:a.Start", "2:a.Update"]),
        new("spawned during another's frame call", (world, _) =>
        {
            var spawner = world.CreateObject("s").AddComponent<Probe>();
            spawner.OnUpdateAction = p =>
            {
                // The Start phase of frame 1 is over by now, so b gets Create and Enable at once
                // but its Start and first Update in frame 2. Its Start even precedes the Update of
                // the older s.
                if (p.World.Time.FrameCount == 1) new GameObject("b").AddComponent<Probe>();
            };
            world.StepFrames(2);
        }, ["0:s.Create", "0:s.Enable", "1:s.Start", "1:s.Update", "1:b.Create", "1:b.Enable", "2:b.Start", "2:s.Update", "2:b.Update"]),
        new("spawned during another's first run", (world, _) =>
        {
            var spawner = world.CreateObject("s").AddComponent<Probe>();
            // Here the Start phase is still running, so b is taken into it and gets both Start and
            // Update in frame 1.
            spawner.OnStartAction = _ => new GameObject("b").AddComponent<Probe>();
            world.StepFrames(2);
        }, ["0:s.Create", "0:s.Enable", "1:s.Start", "1:b.Create", "1:b.Enable", "1:b.Start", "1:s.Update", "1:b.Update", "2:s.Update", "2:b.Update"]),
        new("destroys itself in its frame call of frame 2", (world, _) =>
        {
            var probe = world.CreateObject("a").AddComponent<Probe>();
            probe.OnUpdateAction = p =>
            {
                // Destroy only marks the object; Disable and Destroy run at the end of frame 2.
                // The third step shows that nothing follows.
                if (p.World.Time.FrameCount == 2) GameObject.Destroy(p.GameObject);
            };
            world.StepFrames(3);
        }, ["0:a.Create", "0:a.Enable", "1:a.Start", "1:a.Update", "2:a.Update", "2:a.Disable", "2:a.Destroy"]),
        new("destroyed by an earlier behaviour gets no further frame call", (world, _) =>
        {
            var killer = world.CreateObject("k").AddComponent<Probe>();
            var victim = world.CreateObject("v").AddComponent<Probe>();
            killer.OnUpdateAction = p =>
            {
                // The victim is still alive at this point, but the mark alone keeps it from its
                // Update later in the same frame.
                if (p.World.Time.FrameCount == 1) GameObject.Destroy(victim.GameObject);
            };
            world.StepFrames(2);
        }, ["0:k.Create", "0:k.Enable", "0:v.Create", "0:v.Enable", "1:k.Start", "1:v.Start", "1:k.Update", "1:v.Disable", "1:v.Destroy", "2:k.Update"]),
        new("parent destroyed with its child", (world, _) =>
        {
            var parent = world.CreateObject("p");
            // The child is doomed with its parent and loses its Update in frame 1. Both Disable
            // hooks run before the first Destroy hook, parent first in each pass.
            parent.AddComponent<Probe>().OnUpdateAction = p => GameObject.Destroy(p.GameObject);
            var child = world.CreateObject("c");
            child.Transform.SetParent(parent.Transform);
            child.AddComponent<Probe>();
            world.StepFrames(2);
        }, ["0:p.Create", "0:p.Enable", "0:c.Create", "0:c.Enable", "1:p.Start", "1:c.Start", "1:p.Update", "1:p.Disable", "1:c.Disable", "1:p.Destroy", "1:c.Destroy"]),
        new("parent deactivated after frame 1, reactivated after frame 2", (world, _) =>
        {
            var parent = world.CreateObject("p");
            parent.AddComponent<Probe>();
            var child = world.CreateObject("c");
            child.Transform.SetParent(parent.Transform);
            child.AddComponent<Probe>();
            world.StepFrames(1);
            // Deactivating the parent disables the child's component too, without waiting for a
            // step. Reactivation brings Enable for both but no second Start.
            parent.SetActive(false);
            world.StepFrames(1);
            parent.SetActive(true);
            world.StepFrames(1);
        }, ["0:p.Create", "0:p.Enable", "0:c.Create", "0:c.Enable", "1:p.Start", "1:c.Start", "1:p.Update", "1:c.Update", "1:p.Disable", "1:c.Disable", "2:p.Enable", "2:c.Enable", "3:p.Update", "3:c.Update"]),
        new("never active, then destroyed", (world, _) =>
        {
            var a = world.CreateObject("a");
            a.SetActive(false);
            a.AddComponent<Probe>();
            // Create never ran, so there is nothing to pair with Disable or Destroy and the
            // journal stays empty.
            GameObject.Destroy(a);
            world.StepFrames(2);
        }, []),
        new("destroys itself on creation: no first run and no frame call", (world, _) =>
        {
            // Enable still follows Create although the component is already marked, so Disable and
            // Destroy come as its counterpart at the end of frame 1.
            world.CreateObject("a").AddComponent<SelfDestroying>();
            world.StepFrames(2);
        }, ["0:a.Create", "0:a.Enable", "1:a.Disable", "1:a.Destroy"]),
        new("created inside a creation scope", (world, journal) =>
        {
            // The scope holds back Create and Enable until it is disposed. They then run object by
            // object: both hooks for a, then both for b.
            using (world.DeferCreation())
            {
                world.CreateObject("a").AddComponent<Probe>();
                world.CreateObject("b").AddComponent<Probe>();
                Assert.Empty(journal.Lines);
            }
            world.StepFrames(1);
        }, ["0:a.Create", "0:a.Enable", "0:b.Create", "0:b.Enable", "1:a.Start", "1:b.Start", "1:a.Update", "1:b.Update"]),
    ];

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void Hooks_run_in_order(Scenario scenario)
    {
        using var world = TestWorld.Create();
        using var _ = world.MakeCurrent();
        var journal = HookJournal.In(world);
        scenario.Run(world, journal);
        // The whole journal is compared, so an extra hook fails the test just as a missing or
        // misplaced one does.
        Assert.Equal(scenario.Expected, journal.Lines);
    }

    /// <summary>What a scenario does to a fresh world, and the hook lines it should leave in the journal.</summary>
    public sealed class Scenario
    {
        /// <summary>
        /// The class is public because a public theory method takes it as a parameter; the members
        /// that mention HookJournal stay internal.
        /// </summary>
        internal Scenario(string name, Action<World, HookJournal> run, string[] expected)
        {
            Name = name;
            Run = run;
            Expected = expected;
        }

        public string Name { get; }
        internal Action<World, HookJournal> Run { get; }
        internal string[] Expected { get; }

        /// <summary>
        /// Gives a test case a readable name instead of the type name.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>A second copy of a single instance does this.</summary>
    private sealed class SelfDestroying : Probe
    {
        protected override void OnCreate()
        {
            // The base call comes first so that Probe can record Create in the journal.
            base.OnCreate();
            Destroy(this);
        }
    }

    [Fact]
    public void Pausing_and_resuming_reach_every_running_behaviour()
    {
        using var world = TestWorld.Create();
        var running = world.CreateObject("running").AddComponent<PauseListener>();
        var disabled = world.CreateObject("disabled").AddComponent<PauseListener>();
        disabled.Enabled = false;

        world.SetApplicationPaused(true);
        // Repeating the same state is not passed on: three calls give only [true, false]. No step
        // has run, so an enabled behaviour is told even before its Start.
        world.SetApplicationPaused(true);
        world.SetApplicationPaused(false);

        Assert.Equal([true, false], running.Calls);
        Assert.Empty(disabled.Calls);
        Assert.False(world.IsApplicationPaused);
    }

    private sealed class PauseListener : Behaviour
    {
        public List<bool> Calls { get; } = new();
        protected override void OnApplicationPause(bool paused) => Calls.Add(paused);
    }

    [Fact]
    public void Shutting_a_world_down_ends_every_object()
    {
        var world = TestWorld.Create();
        var journal = HookJournal.In(world);
        world.CreateObject("a").AddComponent<Probe>();
        world.StepFrames(1);
        // Disposal is the action under test, so there is no using declaration. It runs the closing
        // hooks itself, still under frame number 1, and any later step is refused.
        world.Dispose();
        Assert.Equal(["1:a.Disable", "1:a.Destroy"], journal.Lines.TakeLast(2));
        Assert.Throws<ObjectDisposedException>(() => world.Step(TestWorld.Frame));
    }

    [Fact]
    public void A_destroyed_object_is_gone_only_after_the_end_of_the_frame()
    {
        using var world = TestWorld.Create();
        var parent = world.CreateObject("parent");
        var child = world.CreateObject("child");
        child.Transform.SetParent(parent.Transform);
        var probe = child.AddComponent<Probe>();

        // Called between frames, this takes effect only at the end of the next step; until then
        // the object is alive and can be found by name.
        GameObject.Destroy(parent);
        Assert.True(parent.IsAlive());
        Assert.Same(parent, world.Find("parent"));

        world.Step(TestWorld.Frame);

        Assert.False(parent.IsAlive());
        Assert.False(child.IsAlive());
        Assert.False(probe.IsAlive());
        Assert.Null(world.Find("parent"));
        Assert.Null(world.Find("child"));
        Assert.DoesNotContain(parent, world.RootObjects);
        // IsAlive can be called on a null reference and answers false.
        Assert.False(((GameObject?)null).IsAlive());
    }

    [Fact]
    public void Destroying_a_component_leaves_its_object()
    {
        using var world = TestWorld.Create();
        var gameObject = world.CreateObject("a");
        var probe = gameObject.AddComponent<Probe>();
        GameObject.Destroy(probe);
        // The component can still be fetched until the step below carries out its removal.
        Assert.Same(probe, gameObject.GetComponent<Probe>());

        world.Step(TestWorld.Frame);

        Assert.False(probe.IsAlive());
        Assert.True(gameObject.IsAlive());
        Assert.Null(gameObject.GetComponent<Probe>());
        // A Transform cannot be destroyed on its own, and the refusal comes at once rather than at
        // the end of a frame.
        Assert.Throws<InvalidOperationException>(() => GameObject.Destroy(gameObject.Transform));
    }

    [Fact]
    public void A_failing_hook_is_logged_and_the_frame_goes_on()
    {
        using var world = TestWorld.Create();
        world.CreateObject("bad").AddComponent<Probe>().OnUpdateAction = _ => throw new InvalidOperationException("boom");
        var good = world.CreateObject("good").AddComponent<Probe>();

        world.StepFrames(2);

        Assert.Contains(world.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("OnUpdate failed") && e.Message.Contains("boom"));
        // The bad behaviour runs first and throws in its Update, so this line shows that the
        // failure stops neither the behaviours after it nor the next frame.
        Assert.Contains("2:good.Update", HookJournal.In(world).Lines);
    }
}
