using System.Diagnostics;
using Corvane.Engine;

namespace Corvane.Volume.Tests;

internal static class WorldSteps
{
    /// <summary>Steps the world frame by frame until the condition holds, giving worker threads time; false after a generous real-time ceiling.</summary>
    public static bool StepUntil(this World world, Func<bool> done, double seconds = 60)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            world.Step(1f / 60f);
            Thread.Sleep(2);
        }
        return true;
    }
}
