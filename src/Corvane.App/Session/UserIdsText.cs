using System.Globalization;

namespace Corvane.App.Session;

/// <summary>
/// The text form of the room's registered platform user IDs: each ID in decimal, joined by a single comma
/// (the IDs 5 and 12 give "5,12").
/// </summary>
public static class UserIdsText
{
    public const char Separator = ',';

    public static string Format(IEnumerable<ulong> userIds) =>
        string.Join(Separator, userIds.Select(id => id.ToString(CultureInfo.InvariantCulture)));

    /// <summary>
    /// The pieces of <paramref name="text"/> split at every comma, empty pieces included, in text order.
    /// </summary>
    public static string[] Split(string text) => text.Split(Separator);

    /// <summary>Parses one piece: decimal digits only, no sign and no blanks.</summary>
    public static bool TryParseId(string piece, out ulong userId) =>
        ulong.TryParse(piece, NumberStyles.None, CultureInfo.InvariantCulture, out userId);

    /// <summary>
    /// The set of IDs in <paramref name="text"/>. A piece that is not an unsigned 64-bit decimal number
    /// (written by a foreign client) is skipped and handed to <paramref name="onBadPiece"/>.
    /// </summary>
    public static HashSet<ulong> Parse(string text, Action<string>? onBadPiece = null)
    {
        var userIds = new HashSet<ulong>();
        foreach (var piece in Split(text))
        {
            if (TryParseId(piece, out var userId)) userIds.Add(userId);
            else onBadPiece?.Invoke(piece);
        }
        return userIds;
    }
}
