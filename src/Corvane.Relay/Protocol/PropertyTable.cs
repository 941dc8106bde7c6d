/*
 * Encodes a table as a count followed by key and value pairs, leaving the values to ValueCodec.
 * Read enforces the limits and refuses empty or repeated keys, whereas Write checks none of this.
 */
namespace Corvane.Relay.Protocol;

/// <summary>Writes and reads key-to-value tables of room properties.</summary>
internal static class PropertyTable
{
    public static void Write(PacketWriter w, IReadOnlyDictionary<string, object?> table)
    {
        w.Count(table.Count);
        foreach (var (key, value) in table)
        {
            w.String(key);
            ValueCodec.Write(w, value);
        }
    }

    /// <summary>The bytes one key and its value take in a table; <paramref name="scratch"/> is overwritten.</summary>
    public static int EntryBytes(PacketWriter scratch, string key, object? value)
    {
        // Encoding for real keeps the size equal to what Write emits, without the table's count:
        // key "hp" takes 1 length byte plus 2, then the value.
        scratch.Reset().String(key);
        ValueCodec.Write(scratch, value);
        return scratch.Length;
    }

    public static Dictionary<string, object?> Read(ref PacketReader r, ProtocolLimits limits)
    {
        int count = r.Count(limits.MaxPropertiesPerRoom, "property count");
        var table = new Dictionary<string, object?>(count, StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            string key = r.Name(limits.MaxPropertyKeyBytes, "property key");
            object? value = ValueCodec.Read(ref r, limits.MaxPropertyValueBytes);
            // Keys compare ordinally, so "Map" and "map" can both be present.
            if (!table.TryAdd(key, value)) throw new ProtocolException($"property key '{key}' appears twice");
        }
        return table;
    }
}
