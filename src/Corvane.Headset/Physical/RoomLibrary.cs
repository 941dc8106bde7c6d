using System.Text.RegularExpressions;

namespace Corvane.Headset.Physical;

/// <summary>
/// The room files shipped beside the program (the Rooms folder), found by name, and room files
/// given by path.
/// </summary>
public static partial class RoomLibrary
{
    public const string DefaultRoom = "lab";

    public static string Folder => Path.Combine(AppContext.BaseDirectory, "Rooms");

    /// <summary>The names of the shipped rooms, sorted.</summary>
    public static IReadOnlyList<string> Names()
    {
        if (!Directory.Exists(Folder))
            return [];
        var names = new List<string>();
        foreach (var file in Directory.EnumerateFiles(Folder, "*.json"))
            names.Add(Path.GetFileNameWithoutExtension(file));
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    /// <summary>Loads a shipped room by name ("lab"), or a room file by path (anything ending in .json).</summary>
    public static Room Load(string nameOrPath)
    {
        if (nameOrPath.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
            return RoomFile.Load(nameOrPath);
        if (!RoomName().IsMatch(nameOrPath))
            throw new RoomFileException($"{nameOrPath}: not a room name (letters, digits, '-' and '_') nor a .json file");
        var path = Path.Combine(Folder, nameOrPath + ".json");
        if (!File.Exists(path))
            throw new RoomFileException(
                $"{nameOrPath}.json: no such room; shipped rooms: {string.Join(", ", Names())}");
        return RoomFile.Load(path);
    }

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex RoomName();
}
