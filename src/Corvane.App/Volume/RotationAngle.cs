using System.Numerics;

namespace Corvane.App.Volume;

/// <summary>The angle between two rotations, accurate down to tiny angles (an arc cosine of their dot product is not, in floats).</summary>
public static class RotationAngle
{
    /// <summary>The angle in radians of the turn from <paramref name="a"/> to <paramref name="b"/>, 0 to π.</summary>
    public static float Between(Quaternion a, Quaternion b)
    {
        var d = Quaternion.Conjugate(a) * b;
        double sine = Math.Sqrt((double)d.X * d.X + (double)d.Y * d.Y + (double)d.Z * d.Z);
        return (float)(2 * Math.Atan2(sine, Math.Abs((double)d.W)));
    }

    public static float DegreesBetween(Quaternion a, Quaternion b) => Between(a, b) * 180f / MathF.PI;
}
