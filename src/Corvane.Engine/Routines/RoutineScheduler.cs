using System.Collections;

namespace Corvane.Engine;

/// <summary>
/// Resumes the routines of one world. A wait yielded in frame n resumes in frame n + 1 at the earliest
/// ("next frame", "seconds"), or at the end of frame n unless yielded at the end of frame n itself.
/// </summary>
internal sealed class RoutineScheduler
{
    /// <summary>Slack for accumulated float frame durations, so a 0.2 s wait at 0.1 s frames takes exactly two frames.</summary>
    private const double TimeTolerance = 1e-5;

    private readonly World _world;
    private readonly List<Routine> _routines = new();

    public RoutineScheduler(World world) => _world = world;

    public Routine Start(Behaviour owner, IEnumerator body)
    {
        if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
        {
            _world.Log.Warning($"StartRoutine: {owner.GetType().Name} on {owner.GameObject.Name} is not active, the routine does not start");
            return new Routine(owner);
        }
        var routine = new Routine(owner, body);
        owner.RoutineCount++;
        _routines.Add(routine);
        using var scope = _world.MakeCurrent();
        Advance(routine);
        return routine;
    }

    public void Stop(Routine routine) => routine.Finish();

    public void StopAll(Behaviour owner)
    {
        if (owner.RoutineCount == 0) return;
        for (int i = 0; i < _routines.Count; i++)
            if (ReferenceEquals(_routines[i].Owner, owner)) _routines[i].Finish();
    }

    /// <summary>The routine step of the frame: next-frame, seconds and routine waits that are due.</summary>
    public void RunFrameSteps()
    {
        int frame = _world.Time.FrameCount;
        double now = _world.Time.Precise;
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var routine = _routines[i];
            if (routine.IsFinished || routine.Owner.IsDestructionPending) continue;
            bool due = routine.Wait switch
            {
                RoutineWait.NextFrame => routine.ResumeFrame <= frame,
                RoutineWait.Seconds => routine.ResumeFrame <= frame && now + TimeTolerance >= routine.ResumeTime,
                RoutineWait.Routine => routine.Awaited!.IsFinished,
                _ => false,
            };
            if (due) Advance(routine);
        }
    }

    public void RunEndOfFrameSteps()
    {
        int frame = _world.Time.FrameCount;
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var routine = _routines[i];
            if (!routine.IsFinished && routine.Wait == RoutineWait.EndOfFrame && routine.ResumeFrame <= frame && !routine.Owner.IsDestructionPending)
                Advance(routine);
        }
    }

    public void Compact() => _routines.RemoveAll(static r => r.IsFinished);

    /// <summary>Runs the routine up to its next wait; nested iterators run inline and hand back to their parent when done.</summary>
    private void Advance(Routine routine)
    {
        while (!routine.IsFinished)
        {
            var top = routine.Top!;
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                _world.Log.Error($"Routine of {routine.Owner.GetType().Name} on {routine.Owner.GameObject.Name} failed: {e}");
                routine.Finish();
                ResumeWaitersOf(routine);
                return;
            }
            if (routine.IsFinished) return; // stopped from inside its own step
            if (!moved)
            {
                if (!routine.Pop())
                {
                    routine.Finish();
                    ResumeWaitersOf(routine);
                }
                continue;
            }
            switch (top.Current)
            {
                case IEnumerator nested:
                    routine.Push(nested);
                    continue;
                case Routine awaited when awaited.IsFinished:
                    continue;
                case Routine awaited:
                    routine.Wait = RoutineWait.Routine;
                    routine.Awaited = awaited;
                    awaited.HasWaiters = true;
                    return;
                case WaitSeconds wait:
                    routine.Wait = RoutineWait.Seconds;
                    routine.ResumeFrame = NextFrame;
                    routine.ResumeTime = _world.Time.Precise + wait.Seconds;
                    return;
                case var marker when ReferenceEquals(marker, Wait.EndOfFrame):
                    routine.Wait = RoutineWait.EndOfFrame;
                    routine.ResumeFrame = _world.Loop.InFrame && !_world.Loop.InEndOfFrame ? _world.Time.FrameCount : NextFrame;
                    return;
                default: // null, Wait.NextFrame and anything else wait one frame
                    routine.Wait = RoutineWait.NextFrame;
                    routine.ResumeFrame = NextFrame;
                    return;
            }
        }
    }

    /// <summary>Routines that yielded a routine go on as soon as it completes, in the same step.</summary>
    private void ResumeWaitersOf(Routine finished)
    {
        if (!finished.HasWaiters) return;
        for (int i = 0; i < _routines.Count; i++)
        {
            var waiter = _routines[i];
            if (!waiter.IsFinished && waiter.Wait == RoutineWait.Routine && ReferenceEquals(waiter.Awaited, finished)) Advance(waiter);
        }
    }

    private int NextFrame => _world.Time.FrameCount + 1;
}
