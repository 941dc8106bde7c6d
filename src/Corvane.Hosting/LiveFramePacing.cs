namespace Corvane.Hosting;

/// <summary>
/// Frames as a window on a busy machine has them: each world steps on the real clock, and between frames the host
/// is away for an uneven time, mostly 4 to 30 ms, now and then a stall of up to 150 ms.
/// </summary>
public sealed class LiveFramePacing(int seed)
{
    private const double StallChance = 0.03;

    private readonly Random _random = new(seed);

    /// <summary>How long the host is away before the next frame.</summary>
    public TimeSpan NextPause() => TimeSpan.FromMilliseconds(_random.NextDouble() < StallChance
        ? 60 + _random.NextDouble() * 90
        : 4 + _random.NextDouble() * 26);
}
