using System.CommandLine;
using Corvane.Lab.Options;
using Corvane.Relay.Server;

namespace Corvane.Desktop.Commands;

/// <summary>
/// `corvane server`'s admission caps: how many connections and rooms the relay takes in all and connections
/// from one source address (the caps per user and address block are <see cref="RelayShareOptions"/>). Past a
/// cap a client is refused as the server being full, and the relay logs which cap refused it.
/// </summary>
internal sealed class AdmissionOptions
{
    private static readonly RelayServerSettings Defaults = new();

    public Option<int> MaxConnections { get; } = SharedOptions.Count("--max-connections", Defaults.MaxConnections, 1,
        "Connections the relay takes in all.");

    public Option<int> MaxConnectionsPerAddress { get; } = SharedOptions.Count("--max-connections-per-address", Defaults.MaxConnectionsPerAddress, 1,
        "Live connections one source address may have (raise it for many headsets behind one address, or a load test).");

    public Option<int> MaxConnectAttempts { get; } = SharedOptions.Count("--max-connect-attempts", Defaults.MaxConnectAttemptsPerAddress, 1,
        $"Connect attempts one source address may make within {Defaults.ConnectAttemptWindowMs / 1000} s.");

    public Option<int> MaxRooms { get; } = SharedOptions.Count("--max-rooms", Defaults.MaxRooms, 1, "Rooms the relay holds at once.");

    public IEnumerable<Option> All => [MaxConnections, MaxConnectionsPerAddress, MaxConnectAttempts, MaxRooms];

    /// <summary><paramref name="settings"/> with the caps the command line gives.</summary>
    public RelayServerSettings Read(ParseResult result, RelayServerSettings settings) => settings with
    {
        MaxConnections = result.GetValue(MaxConnections),
        MaxConnectionsPerAddress = result.GetValue(MaxConnectionsPerAddress),
        MaxConnectAttemptsPerAddress = result.GetValue(MaxConnectAttempts),
        MaxRooms = result.GetValue(MaxRooms),
    };
}
