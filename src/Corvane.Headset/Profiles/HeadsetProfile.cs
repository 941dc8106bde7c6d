using System.Security.Cryptography;
using System.Text.Json;
using System.Text.RegularExpressions;
using Corvane.Identity;

namespace Corvane.Headset.Profiles;

/// <summary>
/// The person signed in on a headset, and the folder where that headset keeps its data
/// (preferences, logs, local anchor store). The platform user ID is made once, when the profile is first
/// opened, and kept in the folder from then on.
/// </summary>
public sealed partial class HeadsetProfile
{
    private const string ProfileFileName = "profile.json";

    private HeadsetProfile(string name, string folder, ulong userId)
    {
        Name = name;
        Folder = folder;
        UserId = userId;
    }

    /// <summary>The profile's name, which is also the signed-in user's name.</summary>
    public string Name { get; }

    public string Folder { get; }

    /// <summary>The platform user ID; never 0 (0 means "no identity").</summary>
    public ulong UserId { get; }

    /// <summary>Where profiles live unless told otherwise: the user's local application data.</summary>
    public static string DefaultRoot =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData,
            Environment.SpecialFolderOption.Create), "corvane", "profiles");

    public static bool IsValidName(string name) => ProfileName().IsMatch(name);

    /// <summary>Opens the profile of that name under <paramref name="root"/>, creating it on first use.</summary>
    public static HeadsetProfile Open(string name, string? root = null)
    {
        if (!IsValidName(name))
            throw new ArgumentException(
                $"\"{name}\" is not a profile name: use 1 to 32 letters, digits, '-' or '_'.", nameof(name));
        var folder = Path.Combine(root ?? DefaultRoot, name);
        Directory.CreateDirectory(folder);
        var userId = ReadOrCreateUserId(folder, name);
        return new HeadsetProfile(name, folder, userId);
    }

    public override string ToString() => $"{Name} ({UserId})";

    private static ulong ReadOrCreateUserId(string folder, string name)
    {
        var path = Path.Combine(folder, ProfileFileName);
        if (!File.Exists(path))
        {
            var record = new ProfileRecord(name, NewUserId());
            WriteOnceFile.Write(path, JsonSerializer.Serialize(record, ProfileJson.Options));
        }
        return ReadProfileRecord(path).UserId;
    }

    private static ProfileRecord ReadProfileRecord(string path)
    {
        ProfileRecord? record;
        try
        {
            record = JsonSerializer.Deserialize<ProfileRecord>(File.ReadAllText(path), ProfileJson.Options);
        }
        catch (JsonException e)
        {
            // The parser's own message names this class's record type; say where the file is wrong and what it should hold.
            var where = e.Path is { Length: > 1 } field ? $"at {field[2..]}, line {e.LineNumber + 1}" : $"line {e.LineNumber + 1}";
            throw new InvalidDataException(
                $"{path}: not a readable profile ({where}): expected {{\"name\": \"…\", \"userId\": a positive whole number}}; "
                + "fix the file, or remove the profile's folder to make a new user", e);
        }
        if (record is null || record.UserId == 0)
            throw new InvalidDataException($"{path}: the profile has no platform user ID.");
        return record;
    }

    private static ulong NewUserId()
    {
        ulong id;
        do
            id = BitConverter.ToUInt64(RandomNumberGenerator.GetBytes(8));
        while (id == 0);
        return id;
    }

    private sealed record ProfileRecord(string Name, ulong UserId);

    [GeneratedRegex("^[A-Za-z0-9_-]{1,32}$")]
    private static partial Regex ProfileName();
}
