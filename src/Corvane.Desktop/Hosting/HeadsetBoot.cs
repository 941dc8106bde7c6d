using Corvane.App.Scenes;

namespace Corvane.Desktop.Hosting;

/// <summary>
/// What every headset of the window boots into: the scene, the physical room it stands in (a shipped room's name or a
/// room file's path), the session room it joins once connected (none leaves that to the keys), and, for repeatable
/// runs, the seed the tracking origins are derived from; how the co-location scenes show the others, how far off the
/// headsets localise anchors, whether the wearers start in a circle round the room's centre, and the volume shown.
/// </summary>
internal sealed record HeadsetBoot(int Scene, string PhysicalRoom, string? SessionRoom, int? OriginSeedBase)
{
    public PassthroughSceneOptions Passthrough { get; init; } = new();

    public double AnchorNoiseMm { get; init; }

    public bool InCircle { get; init; }

    /// <summary>A NIfTI file the volume scene shows in place of the packaged volume; none shows the packaged one.</summary>
    public string? VolumeFile { get; init; }

    /// <summary>
    /// The seed of a profile's tracking origin: the same profile boots at the same place in every repeatable run, and
    /// the windows of one machine, which take different profiles, do not all put their first wearer on one spot.
    /// </summary>
    public int? OriginSeed(string profileName) => OriginSeedBase is { } seed ? seed + StableHash(profileName) : null;

    // FNV-1a over the name's characters: unlike string.GetHashCode, the same in every process.
    private static int StableHash(string text)
    {
        var hash = 2166136261u;
        foreach (var c in text) hash = (hash ^ c) * 16777619u;
        return (int)(hash & 0x7fffffff);
    }
}
