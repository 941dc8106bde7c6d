using Corvane.Relay.Client;

namespace Corvane.Relay.Tests;

public sealed class RelaySettingsTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("relay-settings-").FullName;

    private string PathOf(string name) => Path.Combine(_folder, name);

    [Fact]
    public void A_missing_file_gives_the_defaults_and_is_written_so_there_is_one_to_edit()
    {
        string path = PathOf(RelaySettings.FileName);

        var settings = RelaySettings.LoadOrCreate(path);

        Assert.Equal(("127.0.0.1", 5056, "corvane", "local"), (settings.ServerAddress, settings.ServerPort, settings.AppName, settings.Region));
        Assert.True(File.Exists(path));
        // The file now exists, so this equality shows that the defaults survive being written and
        // read back.
        Assert.Equal(settings, RelaySettings.LoadOrCreate(path));
    }

    [Fact]
    public void Edited_values_are_read_back()
    {
        string path = PathOf("edited.json");
        File.WriteAllText(path, """{ "serverAddress": "10.0.0.2", "serverPort": 6000, "region": "" }""");

        var settings = RelaySettings.LoadOrCreate(path);

        Assert.Equal(("10.0.0.2", 6000, ""), (settings.ServerAddress, settings.ServerPort, settings.Region));
        // The file leaves the send rate out, so the default of 20 fills in, while the empty region
        // it does state is kept as given.
        Assert.Equal(20f, settings.SendRate);
    }

    [Fact]
    public void A_file_of_an_older_build_speaks_this_builds_protocol_and_is_updated()
    {
        string path = PathOf("older.json");
        File.WriteAllText(path, """{ "serverAddress": "10.0.0.2", "protocolVersion": 1 }""");

        var settings = RelaySettings.LoadOrCreate(path);

        Assert.Equal((Protocol.RelayProtocol.Version, "10.0.0.2"), (settings.ProtocolVersion, settings.ServerAddress));
        Assert.Equal(Protocol.RelayProtocol.Version, RelaySettings.LoadOrCreate(path).ProtocolVersion);
        // Reading the raw text proves the file was rewritten; the loaded value alone could have
        // been corrected in memory each time.
        Assert.Contains($"\"protocolVersion\": {Protocol.RelayProtocol.Version}", File.ReadAllText(path));
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("""{ "serverPort": 70000 }""")]
    [InlineData("""{ "serverAdress": "typo" }""")]
    [InlineData("""{ "sendRate": 0 }""")]
    [InlineData("""{ "region": null }""")]
    [InlineData("""{ "nodes": "node-a:5056,node-b" }""")]
    public void A_file_that_cannot_be_used_is_an_error_naming_the_file(string content)
    {
        string path = PathOf("bad.json");
        File.WriteAllText(path, content);

        var error = Assert.Throws<InvalidDataException>(() => RelaySettings.LoadOrCreate(path));
        Assert.Contains(path, error.Message);
    }

    /// <summary>
    /// Recursive, because the tests leave their files in the folder.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
