namespace Corvane.Relay.Server;

/// <summary>
/// The server-wide budget for what rooms hold, their properties and buffered calls together, and each user's and
/// address block's share of it and of the rooms, so that one actor with many connections cannot fill the server.
/// </summary>
internal sealed partial class RelayHub
{
    /// <summary>Bytes of properties and buffered calls held across all rooms.</summary>
    internal long HeldBytes()
    {
        long total = 0;
        foreach (var room in _rooms.Values) total += room.PropertyBytes + room.BufferedBytes;
        return total;
    }

    /// <summary>How much a property update grows the writer's share: of its user, and of its address block.</summary>
    private static (long User, long Block) PropertyGrowth(Room room, Holder writer, IReadOnlyDictionary<string, int> entryBytes) =>
        (room.GrowthOf(h => h.User == writer.User, entryBytes),
         writer.Block is { } block ? room.GrowthOf(h => h.Block == block, entryBytes) : 0);

    /// <summary>
    /// Null when <paramref name="growth"/> more bytes fit the server's budget, and the writer's share grows by
    /// what fits its user's and its block's (anything that does not grow always fits), else why not. The first
    /// refusal of each client is logged; the client hears every one.
    /// </summary>
    private string? ServerBudgetRefusal(ClientSession session, long growth, (long User, long Block) shareGrowth)
    {
        var holder = session.Holder;
        long held = growth > 0 ? HeldBytes() : 0;
        (string Refusal, string Logged)? full =
            growth > 0 && held + growth > settings.MaxHeldBytes
                ? ($"The server is full: its rooms hold {held} of at most {settings.MaxHeldBytes} bytes of properties and buffered calls",
                   $"the rooms hold {held} of the server's {settings.MaxHeldBytes} bytes")
            : shareGrowth.User > 0 && _held.OfUser(holder.User) + shareGrowth.User > settings.MaxHeldBytesPerUser
                ? ($"The server is full for user {holder.User}: its properties and buffered calls take {_held.OfUser(holder.User)} of the {settings.MaxHeldBytesPerUser} bytes one user may hold",
                   $"user {holder.User} holds {_held.OfUser(holder.User)} of its share of {settings.MaxHeldBytesPerUser} bytes")
            : holder.Block is { } block && shareGrowth.Block > 0 && _held.OfBlock(block) + shareGrowth.Block > settings.MaxHeldBytesPerAddressBlock
                ? ($"The server is full for {block}: its clients' properties and buffered calls take {_held.OfBlock(block)} of the {settings.MaxHeldBytesPerAddressBlock} bytes one address block may hold",
                   $"{block} holds {_held.OfBlock(block)} of its share of {settings.MaxHeldBytesPerAddressBlock} bytes")
            : null;
        if (full is not { } refused) return null;
        if (!session.RefusedForServerBudget)
        {
            session.RefusedForServerBudget = true;
            Warn(session, $"refused {Math.Max(growth, Math.Max(shareGrowth.User, shareGrowth.Block))} more bytes from {session.Describe()}: {refused.Logged} (logged once per client)");
        }
        return refused.Refusal;
    }

    /// <summary>Null when the creator may have one more room, by its user's and its address block's share, else why not.</summary>
    private (string Message, string Reason)? RoomShareRefusal(Holder creator)
    {
        int ofUser = 0, ofBlock = 0;
        foreach (var room in _rooms.Values)
        {
            if (room.Creator.User == creator.User) ofUser++;
            if (creator.Block is { } block && room.Creator.Block == block) ofBlock++;
        }
        return ofUser >= settings.MaxRoomsPerUser
                ? ($"User {creator.User} created {ofUser} of the rooms there are, the most one user may have; one must end first.", "rooms_per_user")
            : ofBlock >= settings.MaxRoomsPerAddressBlock
                ? ($"Clients of {creator.Block} created {ofBlock} of the rooms there are, the most one address block may have; one must end first.", "rooms_per_address_block")
            : null;
    }
}
