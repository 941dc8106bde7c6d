/*
 * Checks the log that each world keeps, both as entries in memory and as lines in a file under the
 * profile folder. One test writes a line at each of three levels and compares the two places; the
 * other overfills a small memory log.
 */
using Corvane.Engine;
using Corvane.Engine.Tests.Support;

namespace Corvane.Engine.Tests.Storage;

public class SystemLogTests
{
    [Fact]
    public void Lines_carry_the_world_name_and_level_in_memory_and_in_the_profile_log_file()
    {
        using var profile = new TempFolder();
        string file;
        using (var world = TestWorld.Create("alice", profile: profile.Path))
        {
            world.Log.Info("Corvane: hello");
            world.Log.Warning("careful");
            world.Log.Error("broken");
            // The path is taken while the world is alive, because the file is read only after the
            // world has been disposed.
            file = world.Log.FilePath!;
            Assert.Equal([LogLevel.Info, LogLevel.Warning, LogLevel.Error], world.Log.Entries.Select(e => e.Level));
            Assert.Equal("Corvane: hello", world.Log.Entries[0].Message);
            Assert.True(world.Log.Contains("broken"));
        }

        var lines = File.ReadAllLines(file);
        Assert.Equal(3, lines.Length);
        Assert.All(lines, l => Assert.Contains("[alice]", l));
        // The level is padded to five characters, hence two spaces after INFO and one after ERROR.
        Assert.EndsWith("INFO  Corvane: hello", lines[0]);
        Assert.EndsWith("ERROR broken", lines[2]);
    }

    [Fact]
    public void The_memory_log_keeps_the_newest_entries_within_its_capacity()
    {
        using var world = new World("busy", new WorldOptions { LogToConsole = false, LogMemoryCapacity = 100 });
        for (int i = 0; i < 250; i++) world.Log.Info($"line {i}");
        // After 250 lines the count may lie below the capacity of 100, which leaves room for
        // dropping old entries in blocks.
        Assert.InRange(world.Log.Entries.Count, 50, 100);
        Assert.Equal("line 249", world.Log.Entries[^1].Message);
    }
}
