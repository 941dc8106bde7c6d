using System.Numerics;
using Corvane.Headset.Physical;
using Corvane.Platform.Xr;

namespace Corvane.Headset.Tracking;

/// <summary>
/// How far two headsets' app world frames disagree about the room: a world point that headset A
/// puts at a physical place, headset B puts elsewhere. Measured at the room's corners at head height.
/// </summary>
public readonly record struct FrameDisagreement(float MaxDistanceMillimetres, float HeadingDegrees)
{
    /// <summary>
    /// Compares two world-to-physical transforms over the room's floor corners lifted to
    /// <paramref name="height"/>: the largest distance between where A and B put the same world point,
    /// and the angle between their headings in [0, 180].
    /// </summary>
    public static FrameDisagreement Measure(Room room, Pose worldToPhysicalA, Pose worldToPhysicalB,
        float height = Wearer.StandingEyeHeight)
    {
        var physicalToWorldA = worldToPhysicalA.Inverse();
        var worst = 0f;
        foreach (var corner in room.FloorCorners(height))
        {
            var worldInA = physicalToWorldA.TransformPoint(corner);
            var whereBPutsIt = worldToPhysicalB.TransformPoint(worldInA);
            worst = MathF.Max(worst, Vector3.Distance(corner, whereBPutsIt));
        }
        var heading = MathF.Abs(worldToPhysicalA.Heading - worldToPhysicalB.Heading);
        if (heading > 180f)
            heading = 360f - heading;
        return new FrameDisagreement(worst * 1000f, heading);
    }

    public override string ToString() =>
        FormattableString.Invariant($"{MaxDistanceMillimetres:F1} mm, {HeadingDegrees:F2}°");
}
