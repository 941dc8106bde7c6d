using System.CommandLine;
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

    public Option<int> MaxConnections { get; } = AtLeastOne("--max-connections", Defaults.MaxConnections,
        "Connections the relay takes in all.");

    public Option<int> MaxConnectionsPerAddress { get; } = AtLeastOne("--max-connections-per-address", Defaults.MaxConnectionsPerAddress,
        "Live connections one source address may have (raise it for many headsets behind one address, or a load test).");

    public Option<int> MaxConnectAttempts { get; } = AtLeastOne("--max-connect-attempts", Defaults.MaxConnectAttemptsPerAddress,
        $"Connect attempts one source address may make within {Defaults.ConnectAttemptWindowMs / 1000} s.");

    public Option<int> MaxRooms { get; } = AtLeastOne("--max-rooms", Defaults.MaxRooms, "Rooms the relay holds at once.");

    public IEnumerable<Option> All => [MaxConnections, MaxConnectionsPerAddress, MaxConnectAttempts, MaxRooms];

    /// <summary><paramref name="settings"/> with the caps the command line gives.</summary>
    public RelayServerSettings Read(ParseResult result, RelayServerSettings settings) => settings with
    {
        MaxConnections = result.GetValue(MaxConnections),
        MaxConnectionsPerAddress = result.GetValue(MaxConnectionsPerAddress),
        MaxConnectAttemptsPerAddress = result.GetValue(MaxConnectAttempts),
        MaxRooms = result.GetValue(MaxRooms),
    };

    private static Option<int> AtLeastOne(string name, int defaultValue, string description)
    {
        var option = new Option<int>(name) { Description = description, HelpName = "N", DefaultValueFactory = _ => defaultValue };
        option.Validators.Add(result =>
        {
            if (result.GetValueOrDefault<int>() < 1) result.AddError($"{name} must be 1 or more.");
        });
        return option;
    }
}
