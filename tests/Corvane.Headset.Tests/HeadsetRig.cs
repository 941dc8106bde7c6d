using System.Numerics;
using Corvane.Engine;
using Corvane.Headset.Physical;
using Corvane.Headset.Profiles;
using Corvane.Platform.Xr.Tracking;

namespace Corvane.Headset.Tests;

/// <summary>
/// A test bench: a physical world with the lab, and headsets each booted into its own world with a
/// camera rig, profiles in a temporary folder. Frames last a fixed 0.1 s.
/// </summary>
public sealed class HeadsetRig : IDisposable
{
    public const float FrameSeconds = 0.1f;

    private readonly List<World> _worlds = [];

    public HeadsetRig() => Directory.CreateDirectory(ProfileRoot);

    public string ProfileRoot { get; } = Path.Combine(Path.GetTempPath(), "corvane-headset-tests", Guid.NewGuid().ToString("N"));

    public PhysicalWorld Physical { get; } = new();

    public HeadsetProfile Profile(string name) => HeadsetProfile.Open(name, ProfileRoot);

    /// <summary>Boots a headset for <paramref name="name"/> into a new world and gives that world a camera rig.</summary>
    public (SimulatedHeadset Headset, CameraRig Rig) Boot(string name, HeadsetOptions? options = null)
    {
        var profile = Profile(name);
        var world = new World(name, new WorldOptions { ProfileDirectory = profile.Folder, LogToConsole = false, Seed = 7 });
        _worlds.Add(world);
        var headset = SimulatedHeadset.Install(world, Physical, profile, options);
        var rig = CameraRig.Create(world);
        return (headset, rig);
    }

    /// <summary>Boots a headset whose tracking origin is at a floor point with a heading.</summary>
    public (SimulatedHeadset Headset, CameraRig Rig) BootAt(string name, Vector2 floorPoint, float heading, HeadsetOptions? options = null) =>
        Boot(name, (options ?? new HeadsetOptions()) with { Origin = (floorPoint, heading) });

    public static void Step(World world, int frames = 1)
    {
        for (var i = 0; i < frames; i++)
            world.Step(FrameSeconds);
    }

    public void Dispose()
    {
        foreach (var world in _worlds)
            world.Dispose();
        try
        {
            Directory.Delete(ProfileRoot, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
