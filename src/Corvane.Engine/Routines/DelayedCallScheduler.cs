/*
 * Turns a method name and a delay into a reflected call kept in one list until it is due. Schedule
 * resolves the method and adds an entry, RunDue picks and invokes the entries that are due, and
 * Cancel only marks entries. Marked entries stay in the list, skipped by the other methods, until
 * Compact removes them. Time and frame number come from the world, which also receives the error
 * log.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Corvane.Engine;

/// <summary>
/// Delayed calls of a behaviour's parameterless method by name. A call scheduled in frame n runs in the
/// routine step of the first later frame whose time since start has reached its due time; due calls run in
/// the order of their due times, ties in the order they were made.
/// </summary>
internal sealed class DelayedCallScheduler
{
    /// <summary>
    /// Widens the due test: a call due at 2.000005 s already runs at 2.0 s, because now counts as
    /// 2.00001.
    /// </summary>
    private const double TimeTolerance = 1e-5;
    /// <summary>
    /// Shared by all schedulers; a failed lookup is cached as null too, so a wrong name is searched
    /// once per type.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> MethodCache = new();

    private readonly World _world;
    private readonly List<DelayedCall> _calls = new();
    private long _sequence;

    public DelayedCallScheduler(World world) => _world = world;

    public void Schedule(Behaviour target, string methodName, float seconds)
    {
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        if (!float.IsFinite(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A delay needs a finite number of seconds.");
        var method = FindMethod(target.GetType(), methodName);
        if (method is null)
        {
            _world.Log.Error($"Invoke: {target.GetType().Name} has no parameterless method named {methodName}");
            return;
        }
        if (target.IsDestroyed) return;
        // A negative delay counts as zero, and even a zero delay waits for the next frame because
        // of the frame number stored here.
        _calls.Add(new DelayedCall(target, methodName, method, _world.Time.Precise + Math.Max(0f, seconds), _world.Time.FrameCount + 1, _sequence++));
    }

    public void Cancel(Behaviour target, string? methodName)
    {
        // The entries are structs, so the flag must be set through a span; the list's indexer
        // would return a copy.
        var calls = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_calls);
        for (int i = 0; i < calls.Length; i++)
            if (ReferenceEquals(calls[i].Target, target) && (methodName is null || calls[i].MethodName == methodName))
                calls[i].Cancelled = true;
    }

    public bool IsPending(Behaviour target, string methodName)
    {
        foreach (var call in _calls)
            if (!call.Cancelled && ReferenceEquals(call.Target, target) && call.MethodName == methodName) return true;
        return false;
    }

    public void RunDue()
    {
        int frame = _world.Time.FrameCount;
        double now = _world.Time.Precise + TimeTolerance;
        // Searches afresh after each call, since the invoked method may schedule or cancel others.
        // Calls it adds carry a later earliest frame, so they cannot keep this loop going.
        while (true)
        {
            int next = -1;
            for (int i = 0; i < _calls.Count; i++)
            {
                var call = _calls[i];
                if (call.Cancelled || call.EarliestFrame > frame || call.DueTime > now) continue;
                if (next < 0 || call.DueTime < _calls[next].DueTime || (call.DueTime == _calls[next].DueTime && call.Sequence < _calls[next].Sequence))
                    next = i;
            }
            if (next < 0) return;
            var due = _calls[next];
            // Marked before it runs, so the method sees itself as no longer pending and can
            // schedule itself again.
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_calls)[next].Cancelled = true;
            Run(due);
        }
    }

    public void Compact() => _calls.RemoveAll(static c => c.Cancelled);

    private void Run(in DelayedCall call)
    {
        if (call.Target.IsDestroyed || call.Target.IsDestructionPending) return;
        try
        {
            call.Method.Invoke(call.Target, null);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            // Reflection wraps what the method throws; logging it here lets the remaining due
            // calls still run.
            _world.Log.Error($"Invoke: {call.Target.GetType().Name}.{call.MethodName} on {call.Target.GameObject.Name} failed: {e.InnerException}");
        }
    }

    private static MethodInfo? FindMethod(Type type, string name) => MethodCache.GetOrAdd((type, name), static key =>
    {
        // Walks from the most derived class up, one level at a time, because reflection on a
        // derived type does not return private methods of its bases. Behaviour's own methods are
        // out of reach.
        for (var t = key.Item1; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            var method = t.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            // A generic method needs type arguments that a call by name cannot give.
            if (method is not null) return method.IsGenericMethodDefinition ? null : method;
        }
        return null;
    });

    private struct DelayedCall(Behaviour target, string methodName, MethodInfo method, double dueTime, int earliestFrame, long sequence)
    {
        public readonly Behaviour Target = target;
        public readonly string MethodName = methodName;
        public readonly MethodInfo Method = method;
        public readonly double DueTime = dueTime;
        public readonly int EarliestFrame = earliestFrame;
        public readonly long Sequence = sequence;
        public bool Cancelled;
    }
}
