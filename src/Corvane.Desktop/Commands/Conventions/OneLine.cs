using System.Text.RegularExpressions;

namespace Corvane.Desktop.Commands.Conventions;

/// <summary>Messages on the terminal are one line each, even when the text they quote spans several.</summary>
internal static partial class OneLine
{
    public static string Of(string message) => LineBreaks().Replace(message.Trim(), " ");

    [GeneratedRegex(@"\s*[\r\n]+\s*")]
    private static partial Regex LineBreaks();
}
