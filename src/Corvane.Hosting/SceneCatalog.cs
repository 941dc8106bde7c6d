using Corvane.App.Scenes;
using Corvane.Engine;

namespace Corvane.Hosting;

/// <summary>The application's scenes as a headset world registers them, for checking --scene before any window opens.</summary>
public static class SceneCatalog
{
    private const int HighestIndexListed = 31;

    public static bool Exists(int scene)
    {
        using var world = ScratchWorld();
        return world.Scenes.Contains(scene);
    }

    /// <summary>The registered scene indices, as "0, 1, 2".</summary>
    public static string Describe()
    {
        using var world = ScratchWorld();
        return string.Join(", ", Enumerable.Range(0, HighestIndexListed + 1).Where(world.Scenes.Contains));
    }

    private static World ScratchWorld()
    {
        var world = new World("scene-catalog", new WorldOptions { LogToConsole = false });
        CorvaneScenes.Register(world);
        return world;
    }
}
