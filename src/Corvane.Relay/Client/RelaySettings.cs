using System.Text.Json;
using System.Text.Json.Serialization;
using Corvane.Relay.Protocol;

namespace Corvane.Relay.Client;

/// <summary>
/// A client's stored connection settings, kept in <c>relay.json</c>. The defaults reach the server that the
/// desktop process embeds on loopback.
/// </summary>
public sealed record RelaySettings
{
    public const string FileName = "relay.json";

    public string ServerAddress { get; init; } = "127.0.0.1";

    public int ServerPort { get; init; } = Server.RelayServerSettings.DefaultPort;

    /// <summary>
    /// The nodes of a relay cluster, "HOST:PORT" each, separated by commas, any of which takes a client; empty
    /// for the one server at <see cref="ServerAddress"/> and <see cref="ServerPort"/>. A client starts at a random
    /// node, so that many clients spread their first connects over the cluster, and tries the next when one
    /// cannot be reached.
    /// </summary>
    public string Nodes { get; init; } = "";

    public string AppName { get; init; } = "corvane";

    public int ProtocolVersion { get; init; } = RelayProtocol.Version;

    /// <summary>The region to connect in; empty takes whatever the server serves.</summary>
    public string Region { get; init; } = "local";

    /// <summary>A connection silent for this long counts as dropped.</summary>
    public int DisconnectTimeoutMs { get; init; } = 5000;

    /// <summary>State-stream updates per second sent by the owner of each view.</summary>
    public float SendRate { get; init; } = 20f;

    /// <summary>
    /// Asked at every hello for the platform's credential of the signed-in user, which the server verifies.
    /// Given by the platform at run time, never stored.
    /// </summary>
    [JsonIgnore]
    public Func<string>? Credentials { get; init; }

    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        WriteIndented = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>
    /// Reads the settings from <paramref name="path"/>. A missing file gives the defaults and writes them there,
    /// so there is a file to edit; a file that cannot be read is an error that names the file.
    /// </summary>
    public static RelaySettings LoadOrCreate(string path)
    {
        if (!File.Exists(path))
        {
            var defaults = new RelaySettings();
            defaults.Save(path);
            return defaults;
        }
        RelaySettings settings;
        try
        {
            settings = JsonSerializer.Deserialize<RelaySettings>(File.ReadAllText(path), Json)
                       ?? throw new InvalidDataException("the file holds no settings");
        }
        catch (Exception e) when (e is JsonException or InvalidDataException)
        {
            throw new InvalidDataException($"The relay settings in {path} cannot be read: {e.Message}", e);
        }
        settings.Validate(path);
        if (settings.ProtocolVersion < RelayProtocol.Version)
        {
            // Written by an older build: this client speaks its own protocol, and the file says so from now on.
            settings = settings with { ProtocolVersion = RelayProtocol.Version };
            settings.Save(path);
        }
        return settings;
    }

    public void Save(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        string temporary = path + ".tmp";
        File.WriteAllText(temporary, JsonSerializer.Serialize(this, Json));
        File.Move(temporary, path, overwrite: true);
    }

    /// <summary>Where a client may connect: every node of <see cref="Nodes"/>, or else the one server.</summary>
    internal Server.RelayNodeAddress[] EntryNodes()
    {
        if (string.IsNullOrWhiteSpace(Nodes)) return [new(ServerAddress, ServerPort)];
        return [.. NodeTexts().Select(node => Server.RelayNodeAddress.Parse(node) ?? throw new ArgumentException($"relay node '{node}' is not HOST:PORT"))];
    }

    private string[] NodeTexts() => Nodes.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);

    private void Validate(string path)
    {
        string? problem =
            string.IsNullOrWhiteSpace(ServerAddress) ? "serverAddress is empty"
            : ServerPort is < 1 or > 65535 ? $"serverPort {ServerPort} is not a port number"
            : Nodes is null ? "nodes is null (leave it empty for the one server at serverAddress)"
            : NodeTexts().FirstOrDefault(node => Server.RelayNodeAddress.Parse(node) is null) is { } bad ? $"node '{bad}' in nodes is not HOST:PORT"
            : string.IsNullOrWhiteSpace(AppName) ? "appName is empty"
            : Region is null ? "region is null (leave it empty to take the server's)"
            : DisconnectTimeoutMs < 100 ? $"disconnectTimeoutMs {DisconnectTimeoutMs} is below 100"
            : !(SendRate > 0 && SendRate <= 1000) ? $"sendRate {SendRate} is not between 0 and 1000"
            : null;
        if (problem is not null) throw new InvalidDataException($"The relay settings in {path} are not usable: {problem}.");
    }
}
