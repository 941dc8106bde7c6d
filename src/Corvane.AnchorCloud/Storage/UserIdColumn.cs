namespace Corvane.AnchorCloud.Storage;

/// <summary>
/// Platform user IDs are unsigned 64-bit; SQL integers (SQLite INTEGER, PostgreSQL bigint) are signed 64-bit. The column keeps the same
/// 64 bits, so every ID round-trips and equality in SQL still means equality of IDs.
/// </summary>
internal static class UserIdColumn
{
    public static long ToColumn(ulong userId) => unchecked((long)userId);

    public static ulong FromColumn(long value) => unchecked((ulong)value);
}
