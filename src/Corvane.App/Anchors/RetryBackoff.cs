namespace Corvane.App.Anchors;

/// <summary>Delays between tries of a failing cloud operation: 0.5 s, doubling with each failure in a row, at most 8 s.</summary>
internal sealed class RetryBackoff
{
    public const float FirstDelaySeconds = 0.5f;
    public const float MaxDelaySeconds = 8f;

    private float _next = FirstDelaySeconds;

    /// <summary>The delay before the next try; each call doubles the one after it, up to the maximum.</summary>
    public float NextDelay()
    {
        var delay = _next;
        _next = Math.Min(_next * 2f, MaxDelaySeconds);
        return delay;
    }

    /// <summary>A success starts the next run of failures from the first delay again.</summary>
    public void Reset() => _next = FirstDelaySeconds;
}
