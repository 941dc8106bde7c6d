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

    /// <summary>Every registered scene with its name, as "0 Start menu, 1 Co-location: manual, …".</summary>
    public static string DescribeWithNames()
    {
        using var world = ScratchWorld();
        return string.Join(", ", world.Scenes.All.Select(scene => $"{scene.Index} {scene.Name}"));
    }

    private static World ScratchWorld()
    {
        var world = new World("scene-catalog", new WorldOptions { LogToConsole = false });
        CorvaneScenes.Register(world);
        return world;
    }
}
