namespace Corvane.Lab.Stepping;

/// <summary>What a lab run steps: how many headset worlds, how many frames, how long each frame lasts, the scenario and the physical room.</summary>
public sealed record LabSettings(int Frames, int Headsets, float FrameDuration, int Seed, string Scenario,
    string PhysicalRoom = Headset.Physical.RoomLibrary.DefaultRoom)
{
    public const int DefaultFrames = 600;
    public const int DefaultHeadsets = 2;
    public const int DefaultFramesPerSecond = 72;
    public const int DefaultSeed = 1;
}
