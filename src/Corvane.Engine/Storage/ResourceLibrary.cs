namespace Corvane.Engine;

/// <summary>
/// The application's packaged resources, loaded by name from its resources folder. A name may include its
/// extension or leave it off ("SampleVolume" finds "SampleVolume.raw"). A missing name gives null.
/// </summary>
public sealed class ResourceLibrary
{
    private readonly SystemLog _log;

    internal ResourceLibrary(string directory, SystemLog log)
    {
        Directory = Path.GetFullPath(directory);
        _log = log;
    }

    public string Directory { get; }

    public byte[]? LoadBytes(string name)
    {
        var path = Resolve(name);
        return path is null ? null : File.ReadAllBytes(path);
    }

    public string? LoadText(string name)
    {
        var path = Resolve(name);
        return path is null ? null : File.ReadAllText(path);
    }

    public bool Exists(string name) => Resolve(name) is not null;

    /// <summary>The file of a resource, or null when there is none. Names that would leave the resources folder are refused.</summary>
    public string? Resolve(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name.Length == 0 || Path.IsPathRooted(name)) return null;
        string full = Path.GetFullPath(Path.Combine(Directory, name));
        if (!full.StartsWith(Directory.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            _log.Warning($"Resources: the name {name} points outside the resources folder and is refused");
            return null;
        }
        if (File.Exists(full)) return full;
        string? folder = Path.GetDirectoryName(full);
        if (folder is null || !System.IO.Directory.Exists(folder)) return null;
        string stem = Path.GetFileName(full);
        if (stem.Length == 0) return null; // a folder name, which would otherwise match its dot files
        // Of several files with this stem, the first by ordinal name wins, so the choice never depends on the file system.
        string? match = null;
        foreach (var candidate in System.IO.Directory.EnumerateFiles(folder, stem + ".*"))
            if (Path.GetFileNameWithoutExtension(candidate) == stem && (match is null || string.CompareOrdinal(candidate, match) < 0))
                match = candidate;
        return match;
    }
}
