/*
 * Checks how a world's resource library turns names into files, using real files on disk. The test
 * fills a temporary folder with a resource directory and one file just outside it, points a world
 * at that directory, and loads through world.Resources.
 */
using Corvane.Engine;
using Corvane.Engine.Tests.Support;

namespace Corvane.Engine.Tests.Storage;

public class ResourceLibraryTests
{
    [Fact]
    public void Resources_load_by_name_with_or_without_extension_and_missing_or_escaping_names_give_none()
    {
        using var folder = new TempFolder();
        var resources = Path.Combine(folder.Path, "Resources");
        Directory.CreateDirectory(Path.Combine(resources, "Volumes"));
        File.WriteAllBytes(Path.Combine(resources, "Volumes", "SampleVolume.raw"), [1, 2, 3]);
        // A file whose name is all extension: with the extension ignored its name is empty, so
        // "Volumes/" could match it, yet must give null.
        File.WriteAllText(Path.Combine(resources, "Volumes", ".keep"), "");
        File.WriteAllText(Path.Combine(resources, "room.json"), "{}");
        // This file exists, so the null results for the relative and the absolute path to it
        // cannot come from a missing file.
        File.WriteAllText(Path.Combine(folder.Path, "secret.txt"), "no");
        using var world = new World("r", new WorldOptions { LogToConsole = false, ResourcesDirectory = resources });

        Assert.Equal([1, 2, 3], world.Resources.LoadBytes("Volumes/SampleVolume"));
        Assert.Equal("{}", world.Resources.LoadText("room.json"));
        Assert.Equal("{}", world.Resources.LoadText("room"));
        Assert.Null(world.Resources.LoadBytes("missing"));
        Assert.Null(world.Resources.LoadBytes("Volumes/"));
        Assert.Null(world.Resources.LoadText("../secret.txt"));
        Assert.Null(world.Resources.LoadText(Path.Combine(folder.Path, "secret.txt")));
    }
}
