/*
 * Checks that worlds in one process keep their own objects, single instances, time, random
 * numbers, pumps and services. Static access such as Controller.Instance or new GameObject goes
 * through the current world, which is set while a world steps or inside a MakeCurrent scope. The
 * tests step worlds in turn, then enter each one's scope to read its state. Outside such a scope,
 * current access throws instead of picking some world.
 */
using Corvane.Engine;
using Corvane.Engine.Tests.Support;

namespace Corvane.Engine.Tests.Core;

public class WorldIsolationTests
{
    /// <summary>A component with a single instance per world: the first one created keeps the slot, later copies destroy themselves.</summary>
    private sealed class Controller : Behaviour
    {
        /// <summary>
        /// The answer depends on which world is current at the time of the call, so callers outside
        /// a step must enter a world first.
        /// </summary>
        public static Controller? Instance => SingleInstance<Controller>.Value;

        public int Frames { get; private set; }
        public string? SeenWorld { get; private set; }

        protected override void OnCreate()
        {
            World.Singletons.ClaimOrDestroy(this);
        }

        protected override void OnUpdate()
        {
            Frames++;
            // Read during the step, so the name shows which world the static lookup reached.
            SeenWorld = Instance?.World.Name;
        }
    }

    [Fact]
    public void Two_worlds_step_side_by_side_with_separate_single_instances()
    {
        using var alice = TestWorld.Create("alice");
        using var bob = TestWorld.Create("bob");
        var aliceController = alice.CreateObject("controller").AddComponent<Controller>();
        var bobController = bob.CreateObject("controller").AddComponent<Controller>();
        var secondInAlice = alice.CreateObject("copy").AddComponent<Controller>();

        for (int i = 0; i < 3; i++)
        {
            alice.Step(TestWorld.Frame);
            bob.Step(TestWorld.Frame);
        }
        // One extra step for bob gives 4 frames against 3 for alice, so a shared clock or counter
        // would show up below.
        bob.Step(TestWorld.Frame);

        using (alice.MakeCurrent()) Assert.Same(aliceController, Controller.Instance);
        using (bob.MakeCurrent()) Assert.Same(bobController, Controller.Instance);
        Assert.False(secondInAlice.IsAlive());
        Assert.Equal("alice", aliceController.SeenWorld);
        Assert.Equal("bob", bobController.SeenWorld);
        Assert.Equal(3, aliceController.Frames);
        Assert.Equal(4, bobController.Frames);
        Assert.Equal(3, alice.Time.FrameCount);
        Assert.Equal(4, bob.Time.FrameCount);
        Assert.Same(aliceController.GameObject, alice.Find("controller"));
        Assert.Same(bobController.GameObject, bob.Find("controller"));
        // The scopes above have ended and the steps left no world current behind them.
        Assert.Null(World.CurrentOrNull);
    }

    [Fact]
    public void A_destroyed_single_instance_frees_its_slot()
    {
        using var world = TestWorld.Create();
        var first = world.CreateObject("a").AddComponent<Controller>();
        GameObject.Destroy(first.GameObject);
        world.Step(TestWorld.Frame);
        // Instance needs a current world; without this scope the check below would not be looking
        // at this world's slot.
        using var _ = world.MakeCurrent();
        Assert.Null(Controller.Instance);

        var second = world.CreateObject("b").AddComponent<Controller>();
        // No step is needed, because the claim is made in OnCreate while AddComponent runs.
        Assert.Same(second, Controller.Instance);
    }

    [Fact]
    public void Outside_any_world_current_access_fails_clearly()
    {
        Assert.Null(World.CurrentOrNull);
        Assert.Throws<InvalidOperationException>(() => World.Current);
        Assert.Throws<InvalidOperationException>(() => new GameObject("orphan"));
    }

    [Fact]
    public void Same_seed_draws_the_same_numbers_and_reseeding_restarts()
    {
        using var a = TestWorld.Create("a", seed: 42);
        using var b = TestWorld.Create("b", seed: 42);
        var first = Enumerable.Range(0, 20).Select(_ => a.Random.Range(0, 1000)).ToArray();
        Assert.Equal(first, Enumerable.Range(0, 20).Select(_ => b.Random.Range(0, 1000)).ToArray());
        // World a has already drawn 20 numbers, so setting the same seed must restart the sequence
        // for the next draw to equal first[0].
        a.Random.Seed = 42;
        Assert.Equal(first[0], a.Random.Range(0, 1000));
        // The upper limit is the largest float below 1, so this checks that Value never reached 1
        // in these draws.
        Assert.All(Enumerable.Range(0, 1000).Select(_ => a.Random.Value), v => Assert.InRange(v, 0f, 0.99999994f));
        // The upper bound of the integer Range is exclusive: Range(-3, 4) gives -3 to 3.
        Assert.All(Enumerable.Range(0, 1000).Select(_ => a.Random.Range(-3, 4)), v => Assert.InRange(v, -3, 3));
        // With an exclusive upper bound, equal bounds leave nothing to draw.
        Assert.Throws<ArgumentOutOfRangeException>(() => a.Random.Range(5, 5));
    }

    [Fact]
    public void Pumps_run_first_in_the_frame_with_the_world_current()
    {
        using var world = TestWorld.Create("pumped");
        var order = new List<string>();
        world.CreateObject("a").AddComponent<Probe>().OnUpdateAction = _ => order.Add("update");
        string? currentInPump = null;
        void Pump()
        {
            currentInPump = World.Current.Name;
            order.Add("pump");
        }
        world.AddPump(Pump);

        world.StepFrames(2);
        // This makes a new delegate, distinct from the one added, so removal has to match by
        // method and target. The third frame then adds only "update".
        world.RemovePump(Pump);
        world.StepFrames(1);

        Assert.Equal(["pump", "update", "pump", "update", "update"], order);
        Assert.Equal("pumped", currentInPump);
    }

    [Fact]
    public void Services_are_typed_and_missing_ones_fail_clearly()
    {
        using var world = TestWorld.Create();
        world.Services.Register<IList<int>>(new List<int> { 1 });
        Assert.Equal(1, world.Services.Get<IList<int>>()[0]);
        Assert.False(world.Services.TryGet<IDisposable>(out _));
        // Get names the missing type in its error, while TryGet reports the same absence as false.
        var error = Assert.Throws<InvalidOperationException>(() => world.Services.Get<IDisposable>());
        Assert.Contains("IDisposable", error.Message);
    }

    [Fact]
    public void Time_advances_by_the_fixed_frame_duration()
    {
        using var world = TestWorld.Create();
        world.StepFrames(10);
        Assert.Equal(10, world.Time.FrameCount);
        // Ten steps of 0.1 s add up to 1 s; four decimals leave room for float rounding.
        Assert.Equal(1f, world.Time.TimeSinceStart, 4);
        Assert.Equal(0.1f, world.Time.DeltaTime);
        Assert.Throws<ArgumentOutOfRangeException>(() => world.Step(-1f));
    }
}
