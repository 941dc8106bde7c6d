namespace Corvane.Engine;

/// <summary>Frame time of one world: the duration of the current frame, the time since start and the frame count.</summary>
public sealed class WorldTime
{
    /// <summary>Duration of the current frame in seconds.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Seconds since the world started, at the start of the current frame.</summary>
    public float TimeSinceStart => (float)Precise;

    /// <summary>Number of frames started so far; during a frame this is that frame's number, starting at 1.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Time since start in double precision, so long runs and timers do not drift.</summary>
    internal double Precise { get; private set; }

    internal void Advance(float deltaTime)
    {
        FrameCount++;
        DeltaTime = deltaTime;
        Precise += deltaTime;
    }
}
