namespace Corvane.Headset.Anchors;

/// <summary>
/// Runs work items off the main thread one after another, in the order they were queued,
/// so that a save followed by an erase reaches the store in that order.
/// </summary>
internal sealed class SerialWorker
{
    private readonly object _gate = new();
    private Task _tail = Task.CompletedTask;

    public Task<T> Enqueue<T>(Func<T> work)
    {
        lock (_gate)
        {
            var next = _tail.ContinueWith(_ => work(), CancellationToken.None,
                TaskContinuationOptions.None, TaskScheduler.Default);
            _tail = next;
            return next;
        }
    }

    /// <summary>A task that ends once everything queued so far has run.</summary>
    public Task Drained()
    {
        lock (_gate) return _tail.ContinueWith(_ => { }, TaskScheduler.Default);
    }
}
