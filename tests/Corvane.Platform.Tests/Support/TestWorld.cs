using Corvane.Engine;

namespace Corvane.Platform.Tests.Support;

/// <summary>Worlds for tests: quiet on the console, with a fixed frame duration.</summary>
internal static class TestWorld
{
    public const float Frame = 0.1f;

    public static World Create(string name = "test") => new(name, new WorldOptions { LogToConsole = false, Seed = 1 });
}
