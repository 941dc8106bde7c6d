using System.CommandLine;
using Corvane.Relay.Server;

namespace Corvane.Desktop.Commands;

/// <summary>
/// `corvane server`'s options for the shares of the relay one user or one address block may take; the defaults are
/// the relay's own (<see cref="RelayServerSettings"/>).
/// </summary>
internal sealed class RelayShareOptions
{
    private static readonly RelayServerSettings Defaults = new();

    public Option<int> ConnectionsPerUser { get; } = Count("--max-connections-per-user", Defaults.MaxConnectionsPerUser,
        "Live relay connections one verified user may have (one per headset is the norm).");

    public Option<int> ConnectionsPerBlock { get; } = Count("--max-connections-per-block", Defaults.MaxConnectionsPerAddressBlock,
        "Live relay connections from one address block (a /24 or a /64).");

    public Option<int> RoomsPerUser { get; } = Count("--max-rooms-per-user", Defaults.MaxRoomsPerUser,
        "Rooms one user may have created that are still there.");

    public Option<int> RoomsPerBlock { get; } = Count("--max-rooms-per-block", Defaults.MaxRoomsPerAddressBlock,
        "Rooms the clients of one address block may have created that are still there.");

    public Option<int> HeldMiBPerUser { get; } = Count("--max-held-mib-per-user", (int)(Defaults.MaxHeldBytesPerUser >> 20),
        "MiB of room properties and buffered calls one user may hold in all rooms together.");

    public Option<int> HeldMiBPerBlock { get; } = Count("--max-held-mib-per-block", (int)(Defaults.MaxHeldBytesPerAddressBlock >> 20),
        "MiB of room properties and buffered calls the clients of one address block may hold together.");

    public IEnumerable<Option> All => [ConnectionsPerUser, ConnectionsPerBlock, RoomsPerUser, RoomsPerBlock, HeldMiBPerUser, HeldMiBPerBlock];

    /// <summary>The relay settings with the shares the command line gives.</summary>
    public Func<RelayServerSettings, RelayServerSettings> Read(ParseResult result)
    {
        int connectionsPerUser = result.GetValue(ConnectionsPerUser), connectionsPerBlock = result.GetValue(ConnectionsPerBlock);
        int roomsPerUser = result.GetValue(RoomsPerUser), roomsPerBlock = result.GetValue(RoomsPerBlock);
        long heldPerUser = (long)result.GetValue(HeldMiBPerUser) << 20, heldPerBlock = (long)result.GetValue(HeldMiBPerBlock) << 20;
        return settings => settings with
        {
            MaxConnectionsPerUser = connectionsPerUser,
            MaxConnectionsPerAddressBlock = connectionsPerBlock,
            MaxRoomsPerUser = roomsPerUser,
            MaxRoomsPerAddressBlock = roomsPerBlock,
            MaxHeldBytesPerUser = heldPerUser,
            MaxHeldBytesPerAddressBlock = heldPerBlock,
        };
    }

    private static Option<int> Count(string name, int fallback, string description)
    {
        var option = new Option<int>(name) { Description = description, HelpName = "N", DefaultValueFactory = _ => fallback };
        option.Validators.Add(result =>
        {
            if (result.GetValueOrDefault<int>() < 1) result.AddError($"{name} must be 1 or more.");
        });
        return option;
    }
}
