using Corvane.Engine;

namespace Corvane.Engine.Tests.Support;

/// <summary>Worlds for tests: quiet on the console, fixed frame duration, optional profile folder.</summary>
internal static class TestWorld
{
    public const float Frame = 0.1f;

    public static World Create(string name = "test", string? profile = null, int seed = 1) =>
        new(name, new WorldOptions { LogToConsole = false, ProfileDirectory = profile, Seed = seed });

    public static void StepFrames(this World world, int frames)
    {
        for (int i = 0; i < frames; i++) world.Step(Frame);
    }
}
