using System.Text.Json;
using System.Text.Json.Serialization;

namespace Corvane.Headset.Tracking;

/// <summary>
/// A headset profile's own tracking error, kept in <c>tracking.json</c> in the profile's folder: when the file is there,
/// that headset's tracking errs with its settings (any left out keep their defaults), whatever the run says.
/// </summary>
public static class TrackingErrorFile
{
    public const string FileName = "tracking.json";

    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>The settings in the profile folder's file, or null when it has none; a file that cannot be used is refused, named.</summary>
    public static TrackingErrorSettings? Load(string profileFolder)
    {
        var path = Path.Combine(profileFolder, FileName);
        if (!File.Exists(path)) return null;
        TrackingErrorSettings settings;
        try
        {
            settings = JsonSerializer.Deserialize<TrackingErrorSettings>(File.ReadAllText(path), Json)
                       ?? throw new InvalidDataException("the file holds no settings");
        }
        catch (Exception e) when (e is JsonException or InvalidDataException)
        {
            throw new InvalidDataException($"The tracking error in {path} cannot be read: {e.Message}", e);
        }
        if (settings.Problem() is { } problem)
            throw new InvalidDataException($"The tracking error in {path} cannot be used: {problem}.");
        return settings;
    }
}
