using System.Globalization;
using System.Numerics;

namespace Corvane.Platform.Xr;

/// <summary>
/// A rigid placement: a position in metres and a unit rotation, in the engine's convention
/// (left-handed, Y up, Z forward). A pose maps points of its own frame into its parent's frame.
/// </summary>
public readonly record struct Pose(Vector3 Position, Quaternion Rotation)
{
    public static Pose Identity => new(Vector3.Zero, Quaternion.Identity);

    /// <summary>A pose rotated about the vertical axis only; heading in degrees, +90 turns forward to right.</summary>
    public static Pose FromHeading(Vector3 position, float headingDegrees) =>
        new(position, HeadingRotation(headingDegrees));

    public static Quaternion HeadingRotation(float headingDegrees) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitY, headingDegrees * MathF.PI / 180f);

    /// <summary>This pose applied after <paramref name="local"/>: the world pose of a child whose local pose is <paramref name="local"/>.</summary>
    public Pose Compose(Pose local) =>
        new(Position + Vector3.Transform(local.Position, Rotation), Quaternion.Normalize(Rotation * local.Rotation));

    public static Pose operator *(Pose parent, Pose local) => parent.Compose(local);

    public Pose Inverse()
    {
        var inverseRotation = Quaternion.Conjugate(Rotation);
        return new Pose(-Vector3.Transform(Position, inverseRotation), inverseRotation);
    }

    public Vector3 TransformPoint(Vector3 point) => Position + Vector3.Transform(point, Rotation);

    public Vector3 InverseTransformPoint(Vector3 point) =>
        Vector3.Transform(point - Position, Quaternion.Conjugate(Rotation));

    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>The heading of the forward axis in degrees, in [0, 360); 0 looks along +Z, 90 along +X.</summary>
    public float Heading
    {
        get
        {
            var forward = Forward;
            if (forward.X * forward.X + forward.Z * forward.Z < 1e-12f)
            {
                // Looking straight up or down: the up axis carries the heading instead.
                var up = Vector3.Transform(Vector3.UnitY, Rotation);
                forward = forward.Y > 0 ? -up : up;
            }
            var degrees = MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;
            return degrees < 0 ? degrees + 360f : degrees;
        }
    }

    /// <summary>The runtime's text form of a pose, used in logs.</summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"Position: ({Position.X:F3}, {Position.Y:F3}, {Position.Z:F3}), Orientation: ({Rotation.X:F4}, {Rotation.Y:F4}, {Rotation.Z:F4}, {Rotation.W:F4})");
}
