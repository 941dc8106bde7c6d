using System.Collections;

namespace Corvane.Engine;

/// <summary>A running routine: a C# iterator resumed by the engine as its yields ask. Yield a routine to wait for it.</summary>
public sealed class Routine
{
    private IEnumerator[] _stack = new IEnumerator[2];
    private int _depth;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        _stack[0] = body;
        _depth = 1;
    }

    /// <summary>A handle for a routine that could not start; it reads as finished.</summary>
    internal Routine(Behaviour owner)
    {
        Owner = owner;
        IsFinished = true;
    }

    public Behaviour Owner { get; }
    public bool IsFinished { get; private set; }
    public bool IsRunning => !IsFinished;

    internal RoutineWait Wait { get; set; }
    internal int ResumeFrame { get; set; }
    internal double ResumeTime { get; set; }
    internal Routine? Awaited { get; set; }
    internal bool HasWaiters { get; set; }

    internal IEnumerator? Top => _depth > 0 ? _stack[_depth - 1] : null;

    internal void Push(IEnumerator nested)
    {
        if (_depth == _stack.Length) Array.Resize(ref _stack, _depth * 2);
        _stack[_depth++] = nested;
    }

    /// <summary>Drops the finished innermost iterator; false when the whole routine is done.</summary>
    internal bool Pop()
    {
        _stack[--_depth] = null!;
        return _depth > 0;
    }

    internal void Finish()
    {
        if (IsFinished) return;
        IsFinished = true;
        Array.Clear(_stack);
        _depth = 0;
        Awaited = null;
        Owner.RoutineCount--;
    }
}

internal enum RoutineWait { NextFrame, EndOfFrame, Seconds, Routine }
