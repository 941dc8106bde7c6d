/*
 * Gives HeadsetProfile one set of JSON options for both writing and reading profile.json.
 */
using System.Text.Json;

namespace Corvane.Headset.Profiles;

internal static class ProfileJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        WriteIndented = true,
    };
}
