/*
 * Pins down in which frame, and where within it, routines and delayed calls run. Runner is the
 * behaviour under test: it writes to the HookJournal, and a test compares the journal's lines with
 * the expected sequence. Frame n ends at n × 0.1 s, and work started before the first step is
 * journalled as frame 0. A routine runs up to its first yield as soon as it is started, and later
 * resumes after the frame's updates.
 */
using System.Collections;
using Corvane.Engine;
using Corvane.Engine.Tests.Support;

namespace Corvane.Engine.Tests.Routines;

/// <summary>Routine timing at a fixed frame duration of 0.1 s; journal lines are "frame:step".</summary>
public class RoutineTimingTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so worlds and journals are not
    /// shared.
    /// </summary>
    private readonly World _world = TestWorld.Create();
    private readonly HookJournal _journal;
    private readonly Runner _runner;

    public RoutineTimingTests()
    {
        _journal = HookJournal.In(_world);
        _runner = _world.CreateObject("runner").AddComponent<Runner>();
    }

    private sealed class Runner : Behaviour
    {
        /// <summary>
        /// Must be assigned before the first step, since OnStart reads it once in frame 1.
        /// </summary>
        public Func<Runner, IEnumerator>? OnStartRoutine { get; set; }
        public Func<Runner, IEnumerator>? OnDestroyRoutine { get; set; }
        public void Note(string line) => HookJournal.In(World).Add(World, line);
        protected override void OnStart()
        {
            if (OnStartRoutine is not null) StartRoutine(OnStartRoutine(this));
        }
        protected override void OnUpdate() => Note("update");
        protected override void OnDestroy()
        {
            if (OnDestroyRoutine is not null) StartRoutine(OnDestroyRoutine(this));
        }
        /// <summary>
        /// Private, yet reachable through Invoke, which looks the method up by name.
        /// </summary>
        private void Ping() => Note("ping");
        /// <summary>
        /// Has no parameters but needs a type argument, so a lookup by name finds a method that
        /// still cannot be called.
        /// </summary>
        private void Generic<T>() => Note(typeof(T).Name);
        public void Pong() => Note("pong");
    }

    [Fact]
    public void Each_kind_of_wait_resumes_at_its_place_in_the_frame()
    {
        static IEnumerator Nested(Runner r)
        {
            r.Note("n1");
            yield return null;
            r.Note("n2");
        }
        static IEnumerator Body(Runner r)
        {
            r.Note("a");
            yield return Wait.NextFrame;
            r.Note("b");
            yield return Wait.EndOfFrame;
            r.Note("c");
            yield return Wait.Seconds(0.25f);
            r.Note("d");
            yield return Nested(r);
            r.Note("e");
        }
        _runner.OnStartRoutine = Body;

        _world.StepFrames(7);

        // The wait of 0.25 s begins in frame 2, at 0.2 s, and is due at 0.45 s, so d comes in
        // frame 5. The nested routine starts at once, giving n1 in the same frame, and when it
        // finishes in frame 6 its parent goes on to e without losing a frame.
        Assert.Equal(
            ["1:a", "1:update", "2:update", "2:b", "2:c", "3:update", "4:update", "5:update", "5:d", "5:n1", "6:update", "6:n2", "6:e", "7:update"],
            _journal.Lines);
    }

    /// <summary>
    /// Counted from frame 1, at 0.1 s: a wait of 0.25 s is due at 0.35 s and fires in frame 4, the
    /// first at or past it. A wait of 0 still fires in frame 2, never in the frame that asked for
    /// it.
    /// </summary>
    [Theory]
    [InlineData(0f, 2)]
    [InlineData(0.1f, 2)]
    [InlineData(0.2f, 3)]
    [InlineData(0.25f, 4)]
    [InlineData(1f, 11)]
    public void Seconds_waits_and_delayed_calls_from_frame_1_fire_in_the_expected_frame(float seconds, int expectedFrame)
    {
        IEnumerator Body(Runner r)
        {
            r.Invoke("Ping", seconds);
            yield return Wait.Seconds(seconds);
            r.Note("resumed");
        }
        _runner.OnStartRoutine = Body;

        _world.StepFrames(12);

        Assert.Equal($"{expectedFrame}:ping", Assert.Single(_journal.Lines, l => l.EndsWith("ping")));
        Assert.Equal($"{expectedFrame}:resumed", Assert.Single(_journal.Lines, l => l.EndsWith("resumed")));
    }

    [Fact]
    public void Delayed_calls_run_after_the_frame_calls_in_order_of_due_time_and_several_may_be_pending_for_one_name()
    {
        // Queued first but due last. The two calls at 0.15 s fall between frames 1 and 2, so both
        // run in frame 2 in the order they were queued, and this one follows in frame 3.
        _runner.Invoke(nameof(Runner.Pong), 0.3f);
        _runner.Invoke("Ping", 0.15f);
        _runner.Invoke(nameof(Runner.Pong), 0.15f);
        Assert.True(_runner.IsInvoking("Ping"));

        _world.StepFrames(4);

        Assert.Equal(["1:update", "2:update", "2:ping", "2:pong", "3:update", "3:pong", "4:update"], _journal.Lines);
        Assert.False(_runner.IsInvoking("Pong"));
    }

    [Fact]
    public void CancelInvoke_cancels_every_pending_call_of_that_name()
    {
        _runner.Invoke("Ping", 0.1f);
        _runner.Invoke("Ping", 0.2f);
        _runner.Invoke(nameof(Runner.Pong), 0.2f);
        // Removes both pending Ping calls and leaves Pong, which is due at 0.2 s and so appears in
        // frame 2.
        _runner.CancelInvoke("Ping");

        _world.StepFrames(3);

        Assert.DoesNotContain(_journal.Lines, l => l.EndsWith("ping"));
        Assert.Contains("2:pong", _journal.Lines);
    }

    [Theory]
    [InlineData("NoSuchMethod")]
    [InlineData("Generic")]
    public void Invoking_a_method_that_cannot_be_called_without_arguments_is_logged(string methodName)
    {
        _runner.Invoke(methodName, 0.1f);
        // The error is logged by Invoke itself, before any step, and nothing is queued that could
        // fail later.
        Assert.Contains(_world.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(methodName));
        Assert.False(_runner.IsInvoking(methodName));
        _world.StepFrames(2);
        Assert.Equal(["1:update", "2:update"], _journal.Lines);
    }

    [Fact]
    public void A_stopped_routine_does_not_resume()
    {
        // Runs to the first yield right here, hence the tick in frame 0.
        var routine = _runner.StartRoutine(Counter(_runner));
        _world.StepFrames(2);
        _runner.StopRoutine(routine);
        _world.StepFrames(2);

        Assert.True(routine.IsFinished);
        Assert.Equal(["0:tick", "1:update", "1:tick", "2:update", "2:tick", "3:update", "4:update"], _journal.Lines);
    }

    [Fact]
    public void Routines_end_when_their_object_is_deactivated_and_delayed_calls_when_it_is_destroyed()
    {
        var routine = _runner.StartRoutine(Counter(_runner));
        _runner.Invoke("Ping", 0.5f);
        // Ends the routine immediately but leaves the delayed call pending; destroying the object
        // is what drops that.
        _runner.GameObject.SetActive(false);
        Assert.True(routine.IsFinished);
        Assert.True(_runner.IsInvoking("Ping"));

        GameObject.Destroy(_runner.GameObject);
        // The call would be due at 0.5 s, in frame 5, so six frames go past the point where it
        // could have fired.
        _world.StepFrames(6);

        Assert.Equal(["0:tick"], _journal.Lines);
    }

    [Fact]
    public void A_routine_started_by_a_destroy_hook_ends_with_its_behaviour()
    {
        _runner.OnDestroyRoutine = Counter;
        _world.StepFrames(1);
        // Takes effect in frame 2, before that frame's update. The routine started by the hook
        // gets its first tick and is then ended with the behaviour, so no further tick follows.
        GameObject.Destroy(_runner.GameObject);
        _world.StepFrames(3);

        Assert.Equal(["1:update", "2:tick"], _journal.Lines);
    }

    [Fact]
    public void A_routine_on_an_inactive_object_does_not_start()
    {
        _runner.GameObject.SetActive(false);
        var routine = _runner.StartRoutine(Counter(_runner));
        // The caller receives a finished handle, not null, and the body has not run at all, not
        // even up to its first yield.
        Assert.True(routine.IsFinished);
        Assert.Empty(_journal.Lines);
        Assert.Contains(_world.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("StartRoutine"));
    }

    [Fact]
    public void Yielding_a_routine_handle_waits_until_that_routine_finishes()
    {
        static IEnumerator Short(Runner r)
        {
            yield return Wait.Seconds(0.2f);
            r.Note("short done");
        }
        IEnumerator Waiter(Runner r)
        {
            // The inner routine is started in frame 0 and its 0.2 s end in frame 2, where the
            // waiter resumes directly after it.
            yield return r.StartRoutine(Short(r));
            r.Note("waiter done");
        }
        _runner.StartRoutine(Waiter(_runner));

        _world.StepFrames(3);

        Assert.Equal(["1:update", "2:update", "2:short done", "2:waiter done", "3:update"], _journal.Lines);
    }

    [Fact]
    public void A_failing_routine_is_logged_and_ends_and_its_waiters_go_on_in_the_same_step()
    {
        static IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("routine broke");
        }
        Routine? routine = null;
        IEnumerator Waiter(Runner r)
        {
            // The handle is stored while it is being yielded, so the test can inspect the inner
            // routine afterwards. The exception thrown in frame 1 counts as finishing, so the
            // waiter continues in that frame.
            yield return routine = r.StartRoutine(Failing());
            r.Note("waiter done");
        }
        _runner.StartRoutine(Waiter(_runner));
        _world.StepFrames(2);

        Assert.True(routine!.IsFinished);
        Assert.Contains(_world.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("routine broke"));
        Assert.Equal(["1:update", "1:waiter done", "2:update"], _journal.Lines);
    }

    [Fact]
    public void StopAllRoutines_from_inside_a_routine_ends_it_at_once()
    {
        static IEnumerator SelfStopping(Runner r)
        {
            r.Note("before");
            yield return null;
            // Called from within the running iterator, which is between two yields at this moment.
            // What counts is that the next yield is never resumed.
            r.StopAllRoutines();
            r.Note("after stop");
            yield return null;
            r.Note("never");
        }
        var routine = _runner.StartRoutine(SelfStopping(_runner));
        _world.StepFrames(3);

        Assert.True(routine.IsFinished);
        Assert.DoesNotContain("3:never", _journal.Lines);
        Assert.DoesNotContain(_journal.Lines, l => l.EndsWith("never"));
    }

    /// <summary>
    /// Endless on purpose: it stops ticking only when something ends it from outside, so the number
    /// of ticks shows when that happened.
    /// </summary>
    private static IEnumerator Counter(Runner r)
    {
        while (true)
        {
            r.Note("tick");
            yield return null;
        }
    }
}
