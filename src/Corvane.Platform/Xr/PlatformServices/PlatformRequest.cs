namespace Corvane.Platform.Xr.PlatformServices;

/// <summary>
/// A request in flight. Its completion handler is called once, on the world's main thread, in a
/// later frame than the one that made the request.
/// </summary>
public sealed class PlatformRequest<T> where T : class
{
    private Action<PlatformMessage<T>>? _onComplete;
    private PlatformMessage<T>? _answer;
    private bool _delivered;

    public PlatformRequest(ulong requestId) => RequestId = requestId;

    public ulong RequestId { get; }

    public bool IsCompleted => _delivered;

    /// <summary>Sets the handler of the answer; an answer that already arrived is handed over at once.</summary>
    public PlatformRequest<T> OnComplete(Action<PlatformMessage<T>> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        _onComplete = handler;
        TryDeliver();
        return this;
    }

    /// <summary>Called by the platform when the answer arrives.</summary>
    public void Complete(PlatformMessage<T> answer)
    {
        if (_answer is not null)
            throw new InvalidOperationException($"Request {RequestId} is already answered.");
        _answer = answer;
        TryDeliver();
    }

    private void TryDeliver()
    {
        if (_delivered || _answer is null || _onComplete is null)
            return;
        _delivered = true;
        _onComplete(_answer);
    }
}
