namespace Corvane.Headset.Anchors;

/// <summary>
/// Completions waiting for their latency to pass and their background work to finish; the runtime's pump
/// delivers them on the world's main thread. A completion queued while the pump runs waits for the next
/// frame, so an operation that is retried from its own completion cannot spin inside one frame.
/// </summary>
internal sealed class MainThreadCompletions
{
    private readonly List<IPending> _waiting = [];
    private readonly List<IPending> _queuedWhileDelivering = [];
    private bool _delivering;

    /// <summary>Runs <paramref name="complete"/> once world time reaches <paramref name="notBefore"/>.</summary>
    public void Schedule(double notBefore, Action complete) => Add(new Timed(notBefore, complete));

    /// <summary>
    /// Runs <paramref name="complete"/> with the finished <paramref name="work"/> once world time reaches
    /// <paramref name="notBefore"/>; when the work is still running at <paramref name="deadline"/>,
    /// runs <paramref name="timedOut"/> instead.
    /// </summary>
    public void Schedule<T>(double notBefore, Task<T> work, Action<Task<T>> complete,
        double deadline = double.PositiveInfinity, Action? timedOut = null) =>
        Add(new Awaited<T>(notBefore, work, complete, deadline, timedOut));

    /// <summary>Delivers what is due, in the order it was queued. A completion that throws is reported
    /// to <paramref name="onError"/> and does not stop the others.</summary>
    public void Deliver(double now, Action<Exception> onError)
    {
        _delivering = true;
        try
        {
            var kept = 0;
            for (var i = 0; i < _waiting.Count; i++)
            {
                var pending = _waiting[i];
                bool done;
                try
                {
                    done = pending.TryComplete(now);
                }
                catch (Exception e)
                {
                    onError(e);
                    done = true;
                }
                if (!done) _waiting[kept++] = pending;
            }
            _waiting.RemoveRange(kept, _waiting.Count - kept);
        }
        finally
        {
            _delivering = false;
            _waiting.AddRange(_queuedWhileDelivering);
            _queuedWhileDelivering.Clear();
        }
    }

    private void Add(IPending pending) => (_delivering ? _queuedWhileDelivering : _waiting).Add(pending);

    private interface IPending
    {
        bool TryComplete(double now);
    }

    private sealed class Timed(double notBefore, Action complete) : IPending
    {
        public bool TryComplete(double now)
        {
            if (!DueTime.Reached(now, notBefore)) return false;
            complete();
            return true;
        }
    }

    private sealed class Awaited<T>(double notBefore, Task<T> work, Action<Task<T>> complete,
        double deadline, Action? timedOut) : IPending
    {
        public bool TryComplete(double now)
        {
            if (work.IsCompleted && DueTime.Reached(now, notBefore))
            {
                complete(work);
                return true;
            }
            if (timedOut is not null && DueTime.Reached(now, deadline))
            {
                timedOut();
                return true;
            }
            return false;
        }
    }
}
