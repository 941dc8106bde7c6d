using System.Numerics;
using Corvane.Engine;

namespace Common;

/// <summary>
/// A box that does not move, in world space: its centre, its rotation and its full size along its own axes.
/// The generated room's slabs and boxes are handed to physics in this form.
/// </summary>
public readonly record struct StaticBox(Vector3 Center, Quaternion Rotation, Vector3 Size)
{
    /// <summary>The box a unit cube centred on its origin fills under this transform.</summary>
    public static StaticBox Of(Transform transform) => new(transform.Position, transform.Rotation, transform.LossyScale);

    /// <summary>The eight corners in world space.</summary>
    public Vector3[] Corners()
    {
        var corners = new Vector3[8];
        var half = Size * 0.5f;
        for (var i = 0; i < 8; i++)
        {
            var local = new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
            corners[i] = Center + Vector3.Transform(local, Rotation);
        }
        return corners;
    }

    /// <summary>Whether a world point lies inside the box or on its surface.</summary>
    public bool Contains(Vector3 point)
    {
        var local = Vector3.Transform(point - Center, Quaternion.Conjugate(Rotation));
        var half = Size * 0.5f + new Vector3(1e-5f);
        return MathF.Abs(local.X) <= half.X && MathF.Abs(local.Y) <= half.Y && MathF.Abs(local.Z) <= half.Z;
    }
}
