using System.Globalization;
using System.Numerics;
using Corvane.Engine;
using Corvane.Headset;
using Corvane.Headset.Drivers;
using Corvane.Headset.Physical;
using Corvane.Headset.Profiles;
using Corvane.Headset.Tracking;
using Corvane.Platform.Xr;
using Corvane.Platform.Xr.Tracking;

namespace Corvane.Lab.Stepping;

/// <summary>
/// `corvane lab --report`: runs the chosen scenario and then reports every headset's user, its tracking
/// origin in the room, and its head pose in the room and in its app world, and how far each pair of
/// headsets in one room disagrees about the world frame. Worlds the scenario left without a headset get
/// one (with a camera rig and a short seeded walk), so the report has something to show.
/// </summary>
public sealed class HeadsetReport(ILabScenario scenario) : ILabScenario
{
    private readonly PhysicalWorld _physicalWorld = new();

    public string Name => scenario.Name;
    public string Description => scenario.Description;

    /// <summary>Where the lab keeps the profiles of the headsets it boots: apart from the user's own.</summary>
    public static string ProfileRoot =>
        Path.Combine(Path.GetDirectoryName(HeadsetProfile.DefaultRoot)!, "lab-profiles");

    public void Prepare(IReadOnlyList<World> worlds, LabSettings settings)
    {
        scenario.Prepare(worlds, settings);
        for (var i = 0; i < worlds.Count; i++)
        {
            if (worlds[i].Services.TryGet<SimulatedHeadset>(out _))
                continue;
            var seed = settings.Seed + i;
            var headset = SimulatedHeadset.Install(worlds[i], _physicalWorld, HeadsetProfile.Open(worlds[i].Name, ProfileRoot),
                new HeadsetOptions { OriginSeed = seed, Room = settings.PhysicalRoom });
            headset.Driver = Wander(headset.Room, seed);
            if (worlds[i].MainCamera is null)
                CameraRig.Create(worlds[i]);
        }
    }

    public void AfterFrame(IReadOnlyList<World> worlds, int frame) => scenario.AfterFrame(worlds, frame);

    public void Report(IReadOnlyList<World> worlds, TextWriter output)
    {
        scenario.Report(worlds, output);
        var headsets = new List<SimulatedHeadset>();
        foreach (var world in worlds)
            if (world.Services.TryGet<SimulatedHeadset>(out var headset))
                headsets.Add(headset);

        output.WriteLine("Headsets:");
        foreach (var headset in headsets)
        {
            output.WriteLine(Invariant($"  {headset.World.Name}: user {headset.Profile.Name} (platform ID {headset.Profile.UserId}) in room {headset.Room.Name} ({headset.Room.Location})"));
            output.WriteLine($"    tracking origin in room: {Describe(headset.Origin.InRoom)}");
            output.WriteLine($"    head in room:            {Describe(headset.HeadInRoom)}");
            output.WriteLine($"    head in app world:       {Describe(headset.HeadInWorld)}");
        }
        for (var a = 0; a < headsets.Count; a++)
            for (var b = a + 1; b < headsets.Count; b++)
            {
                if (headsets[a].Room != headsets[b].Room)
                {
                    output.WriteLine($"  {headsets[a].World.Name} and {headsets[b].World.Name} are in different rooms.");
                    continue;
                }
                var disagreement = FrameDisagreement.Measure(headsets[a].Room, headsets[a].WorldToPhysical, headsets[b].WorldToPhysical);
                output.WriteLine(Invariant($"  world frames of {headsets[a].World.Name} and {headsets[b].World.Name} disagree by {disagreement.MaxDistanceMillimetres:F1} mm at the room's corners (head height) and {disagreement.HeadingDegrees:F2}° in heading"));
            }
    }

    /// <summary>A short walk to a seeded spot of the room, with a look around.</summary>
    private static ScriptedDriver Wander(Room room, int seed)
    {
        var random = new Random(seed);
        var (min, max) = room.FloorExtent();
        var spot = new Vector3(
            min.X + 1 + (float)random.NextDouble() * (max.X - min.X - 2), 0,
            min.Y + 1 + (float)random.NextDouble() * (max.Y - min.Y - 2));
        return new ScriptedDriver()
            .WalkTo(spot)
            .TurnTo((float)(random.NextDouble() * 360))
            .MoveHand(Hand.Right, new Vector3(0.25f, -0.2f, 0.45f), 0.3f);
    }

    private static string Describe(Pose pose) => Invariant(
        $"position ({pose.Position.X:F3}, {pose.Position.Y:F3}, {pose.Position.Z:F3}) m, heading {pose.Heading:F1}°");

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
