namespace Corvane.Relay.Server;

/// <summary>The server-wide budget for what rooms hold: their properties and buffered calls together.</summary>
internal sealed partial class RelayHub
{
    /// <summary>Bytes of properties and buffered calls held across all rooms.</summary>
    internal long HeldBytes()
    {
        long total = 0;
        foreach (var room in _rooms.Values) total += room.PropertyBytes + room.BufferedBytes;
        return total;
    }

    /// <summary>
    /// Null when <paramref name="growth"/> more bytes fit the server's budget (anything that does not grow
    /// always does), else why not. The first refusal of each client is logged; the client hears every one.
    /// </summary>
    private string? ServerBudgetRefusal(ClientSession session, long growth)
    {
        if (growth <= 0) return null;
        long held = HeldBytes();
        if (held + growth <= settings.MaxHeldBytes) return null;
        string refusal = $"The server is full: its rooms hold {held} of at most {settings.MaxHeldBytes} bytes of properties and buffered calls";
        if (!session.RefusedForServerBudget)
        {
            session.RefusedForServerBudget = true;
            log.Warning($"refused {growth} more bytes from {session.Describe()}: the rooms hold {held} of the server's {settings.MaxHeldBytes} bytes (logged once per client)");
        }
        return refusal;
    }
}
