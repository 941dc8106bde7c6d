using System.Numerics;
using Corvane.Engine;

namespace Corvane.App.Volume;

/// <summary>The angle between two rotations, accurate down to tiny angles: the engine's <see cref="Rotations.Angle"/>, also in radians.</summary>
public static class RotationAngle
{
    /// <summary>The angle in radians of the turn from <paramref name="a"/> to <paramref name="b"/>, 0 to π.</summary>
    public static float Between(Quaternion a, Quaternion b) => DegreesBetween(a, b) * MathF.PI / 180f;

    public static float DegreesBetween(Quaternion a, Quaternion b) => Rotations.Angle(a, b);
}
