using System.CommandLine;
using Corvane.Lab.Options;
using Corvane.Relay.Server;

namespace Corvane.Desktop.Commands;

/// <summary>
/// `corvane server`'s options for the shares of the relay one user or one address block may take; the defaults are
/// the relay's own (<see cref="RelayServerSettings"/>).
/// </summary>
internal sealed class RelayShareOptions
{
    private static readonly RelayServerSettings Defaults = new();

    public Option<int> ConnectionsPerUser { get; } = SharedOptions.Count("--max-connections-per-user", Defaults.MaxConnectionsPerUser, 1,
        "Live relay connections one verified user may have (one per headset is the norm).");

    public Option<int> ConnectionsPerBlock { get; } = SharedOptions.Count("--max-connections-per-block", Defaults.MaxConnectionsPerAddressBlock, 1,
        "Live relay connections from one address block (a /24 or a /64).");

    public Option<int> RoomsPerUser { get; } = SharedOptions.Count("--max-rooms-per-user", Defaults.MaxRoomsPerUser, 1,
        "Rooms one user may have created that are still there.");

    public Option<int> RoomsPerBlock { get; } = SharedOptions.Count("--max-rooms-per-block", Defaults.MaxRoomsPerAddressBlock, 1,
        "Rooms the clients of one address block may have created that are still there.");

    public Option<int> HeldMiBPerUser { get; } = SharedOptions.Count("--max-held-mib-per-user", (int)(Defaults.MaxHeldBytesPerUser >> 20), 1,
        "MiB of room properties and buffered calls one user may hold in all rooms together.");

    public Option<int> HeldMiBPerBlock { get; } = SharedOptions.Count("--max-held-mib-per-block", (int)(Defaults.MaxHeldBytesPerAddressBlock >> 20), 1,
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
}
