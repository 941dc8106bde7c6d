/*
 * Checks how preferences are kept across runs, using a temporary profile folder. A restart is
 * imitated by creating a second world on the same folder. Writes stay in memory until Save or the
 * world's disposal, and a damaged file is set aside so that startup can go on with no values.
 */
using Corvane.Engine;
using Corvane.Engine.Tests.Support;

namespace Corvane.Engine.Tests.Storage;

public class PreferencesTests : IDisposable
{
    private readonly TempFolder _profile = new();

    public void Dispose() => _profile.Dispose();

    private string PreferencesFile => Path.Combine(_profile.Path, Preferences.FileName);

    [Fact]
    public void Values_survive_a_restart_after_an_explicit_flush()
    {
        using (var world = TestWorld.Create(profile: _profile.Path))
        {
            world.Preferences.SetString("local_anchors", "a,b");
            world.Preferences.SetInt("count", 3);
            world.Preferences.SetFloat("volume", 0.1f);
            world.Preferences.Save();
        }

        using var restarted = TestWorld.Create(profile: _profile.Path);
        Assert.Equal("a,b", restarted.Preferences.GetString("local_anchors"));
        Assert.Equal(3, restarted.Preferences.GetInt("count"));
        Assert.Equal(0.1f, restarted.Preferences.GetFloat("volume"));
    }

    [Fact]
    public void Values_are_written_at_shutdown_but_not_before_a_flush()
    {
        // Disposed by hand instead of with using, because the write at shutdown is the step under
        // test and must come before the second world opens.
        var world = TestWorld.Create(profile: _profile.Path);
        world.Preferences.SetString("cached_anchor_uuid", "x");
        Assert.False(File.Exists(PreferencesFile));
        world.Dispose();

        using var restarted = TestWorld.Create(profile: _profile.Path);
        Assert.Equal("x", restarted.Preferences.GetString("cached_anchor_uuid"));
    }

    [Fact]
    public void Missing_keys_and_keys_of_another_kind_read_as_the_default()
    {
        using var world = TestWorld.Create();
        world.Preferences.SetInt("n", 5);
        Assert.Equal("", world.Preferences.GetString("missing"));
        // The key exists but holds an int. It is not converted to "5"; the caller's default is
        // returned.
        Assert.Equal("fallback", world.Preferences.GetString("n", "fallback"));
        Assert.Equal(7, world.Preferences.GetInt("missing", 7));
        Assert.True(world.Preferences.HasKey("n"));
        world.Preferences.DeleteKey("n");
        Assert.False(world.Preferences.HasKey("n"));
    }

    [Fact]
    public void A_write_torn_by_a_crash_leaves_the_previous_file()
    {
        using (var world = TestWorld.Create(profile: _profile.Path))
        {
            world.Preferences.SetString("local_anchors", "old");
            world.Preferences.Save();
        }
        // A crash while writing leaves a partial temporary file beside the intact one.
        File.WriteAllText(PreferencesFile + ".tmp", "{\"local_anchors\": {\"str");

        // Opening the profile must read the intact file, clear away the partial one and log no
        // error, since nothing was lost.
        using var restarted = TestWorld.Create(profile: _profile.Path);
        Assert.Equal("old", restarted.Preferences.GetString("local_anchors"));
        Assert.DoesNotContain(restarted.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.False(File.Exists(PreferencesFile + ".tmp"));
    }

    /// <summary>
    /// The cases fail at different depths: cut-off or missing JSON, a root that is not an object,
    /// then valid JSON whose entry has a wrong value, an unknown kind or null.
    /// </summary>
    [Theory]
    [InlineData("{\"local_anchors\": {\"string\": \"abc\"")]
    [InlineData("not json at all")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"n\": {\"int\": \"seven\"}}")]
    [InlineData("{\"n\": {\"colour\": 1}}")]
    [InlineData("{\"n\": {\"float\": null}}")]
    [InlineData("")]
    public void A_corrupted_file_is_logged_kept_aside_and_read_as_empty(string content)
    {
        File.WriteAllText(PreferencesFile, content);

        using var world = TestWorld.Create(profile: _profile.Path);

        Assert.False(world.Preferences.HasKey("local_anchors"));
        Assert.False(world.Preferences.HasKey("n"));
        Assert.Contains(world.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("corrupted"));
        // The damaged content is kept unchanged beside the file, so it can still be examined after
        // new values are saved.
        Assert.Equal(content, File.ReadAllText(PreferencesFile + ".corrupt"));
        world.Preferences.SetInt("n", 1);
        world.Preferences.Save();
        // The first world is still open here, so the value can only have come from the explicit
        // Save, not from a shutdown.
        using var restarted = TestWorld.Create("again", profile: _profile.Path);
        Assert.Equal(1, restarted.Preferences.GetInt("n"));
    }

    [Fact]
    public void Without_a_profile_preferences_live_in_memory()
    {
        using var world = TestWorld.Create();
        world.Preferences.SetString("k", "v");
        // With no file to write to, Save must neither fail nor lose the value.
        world.Preferences.Save();
        Assert.Null(world.Preferences.FilePath);
        Assert.Equal("v", world.Preferences.GetString("k"));
    }
}
