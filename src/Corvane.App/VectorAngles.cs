using System.Numerics;

namespace Corvane.App;

/// <summary>Angles between directions, for the components that measure them.</summary>
internal static class VectorAngles
{
    private const float RadiansToDegrees = 57.29578f;

    /// <summary>The unsigned angle in degrees between two directions of any length; 0 when either has none.</summary>
    public static float Degrees(Vector3 from, Vector3 to)
    {
        var lengths = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (lengths < 1e-15f) return 0f;
        return MathF.Acos(Math.Clamp(Vector3.Dot(from, to) / lengths, -1f, 1f)) * RadiansToDegrees;
    }
}
