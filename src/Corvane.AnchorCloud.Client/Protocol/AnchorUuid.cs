using System.Text.RegularExpressions;

namespace Corvane.AnchorCloud.Protocol;

/// <summary>The text form of an anchor UUID on the wire: 36 characters, lowercase hexadecimal 8-4-4-4-12.</summary>
internal static partial class AnchorUuid
{
    public const string FormatDescription = "36 lowercase hexadecimal characters in groups 8-4-4-4-12, e.g. 3f2a9c1e-0b7d-4e58-9a61-c2d4e6f80a1b";

    public static bool IsWellFormed(string? text) => text is not null && Pattern().IsMatch(text);

    public static string ToText(Guid uuid) => uuid.ToString("D");

    // \z, not $: $ also matches before a final line break, which let "uuid\n" through as a second anchor.
    [GeneratedRegex("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}\\z", RegexOptions.CultureInvariant)]
    private static partial Regex Pattern();
}
