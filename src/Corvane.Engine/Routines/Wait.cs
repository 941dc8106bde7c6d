namespace Corvane.Engine;

/// <summary>What a routine may yield: the next frame (also <c>null</c>), the end of this frame, or a number of seconds.</summary>
public static class Wait
{
    /// <summary>Resume in the routine step of the next frame.</summary>
    public static readonly object NextFrame = new WaitMarker("NextFrame");

    /// <summary>Resume at the end of this frame, after physics and before deferred destruction.</summary>
    public static readonly object EndOfFrame = new WaitMarker("EndOfFrame");

    /// <summary>Resume in the first later frame whose time since start is at least this many seconds on.</summary>
    public static WaitSeconds Seconds(float seconds) => new(seconds);

    private sealed class WaitMarker(string name)
    {
        public override string ToString() => name;
    }
}

/// <summary>A wait of a number of seconds of world time; reusable.</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds)
    {
        if (!float.IsFinite(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A wait needs a finite number of seconds.");
        Seconds = seconds;
    }

    public float Seconds { get; }
}
