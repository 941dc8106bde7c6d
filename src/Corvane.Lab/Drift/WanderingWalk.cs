using System.Numerics;
using Corvane.Lab.Scenarios;
using Corvane.Headset.Physical;

namespace Corvane.Lab.Drift;

/// <summary>
/// Keeps the wearers walking about the room as people in a shared session do: each turns toward a free spot of the
/// floor, walks there, turns to look at someone, stands a moment, and goes on. Turns are gradual, as heads turn.
/// </summary>
public sealed class WanderingWalk(Room room, int seed)
{
    public const float WalkingSpeed = 0.8f;
    public const float TurningSpeed = 120f;

    private readonly Random _random = new(seed);

    /// <summary>Gives every wearer who has done their last walk the next one.</summary>
    public void KeepGoing(IReadOnlyList<LabHeadset> headsets)
    {
        foreach (var headset in headsets)
            if (headset.Driver.IsIdle) Next(headset, headsets);
    }

    private void Next(LabHeadset walker, IReadOnlyList<LabHeadset> everyone)
    {
        var others = everyone.Where(h => h != walker).ToList();
        var taken = others.Select(h => Floor(Head(h))).ToList();
        var (spot, _) = StandingPlaces.Choose(room, taken, _random);
        var target = new Vector3(spot.X, Wearer.StandingEyeHeight, spot.Y);
        var lookAt = others.Count > 0 ? Head(others[_random.Next(others.Count)]) : target + Vector3.UnitZ;
        walker.Driver
            .TurnTo(HeadingFrom(Head(walker), target), TurningSpeed)
            .WalkTo(target, WalkingSpeed)
            .TurnTo(HeadingFrom(target, lookAt), TurningSpeed)
            .Wait(1f + _random.NextSingle() * 3f);
    }

    private static Vector3 Head(LabHeadset headset) => headset.World.Headset.Wearer.Head.Position;

    private static Vector2 Floor(Vector3 point) => new(point.X, point.Z);

    private static float HeadingFrom(Vector3 from, Vector3 to) =>
        MathF.Atan2(to.X - from.X, to.Z - from.Z) * 180f / MathF.PI;
}
