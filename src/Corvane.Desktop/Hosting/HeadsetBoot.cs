namespace Corvane.Desktop.Hosting;

/// <summary>
/// What every headset of the window boots into: the scene, the physical room it stands in (a shipped room's name or a
/// room file's path), the session room it joins once connected (none leaves that to the keys), and, for repeatable
/// runs, the seed of the first headset's tracking origin (the others use the seeds after it).
/// </summary>
public sealed record HeadsetBoot(int Scene, string PhysicalRoom, string? SessionRoom, int? FirstOriginSeed)
{
    public int? OriginSeed(int index) => FirstOriginSeed + index;
}
