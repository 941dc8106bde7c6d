using System.Numerics;

namespace Corvane.Engine;

/// <summary>
/// A static box that physics bodies bounce off and rest on: a wall, a floor slab, a piece of furniture. The box
/// is <see cref="Size"/> around <see cref="Center"/> in its object's local frame, so it turns and scales with the
/// object. A collider on an object that carries a physics body is that body's shape, not an obstacle.
/// </summary>
public sealed class BoxCollider : Behaviour
{
    public Vector3 Center { get; set; }

    public Vector3 Size { get; set; } = Vector3.One;

    internal override void Registered() => World.Physics.Register(this);

    protected override void OnEnable() => World.Physics.ObstaclesChanged();

    protected override void OnDisable() => World.Physics.ObstaclesChanged();

    /// <summary>The point of the box nearest to <paramref name="point"/>, and whether the point lies inside it.</summary>
    internal Vector3 ClosestPoint(Vector3 point, out bool inside, out Vector3 insideNormal)
    {
        var rotation = Transform.Rotation;
        var half = Size * Transform.LossyScale * 0.5f;
        half = Vector3.Abs(half);
        var centre = Transform.TransformPoint(Center);
        var local = Vector3.Transform(point - centre, Quaternion.Conjugate(rotation));
        var clamped = Vector3.Clamp(local, -half, half);
        inside = clamped == local;
        insideNormal = default;
        if (inside)
        {
            // The nearest face: the point leaves through it.
            var gap = half - Vector3.Abs(local);
            int axis = gap.X <= gap.Y && gap.X <= gap.Z ? 0 : gap.Y <= gap.Z ? 1 : 2;
            var normal = Vector3.Zero;
            normal[axis] = local[axis] >= 0f ? 1f : -1f;
            clamped[axis] = normal[axis] * half[axis];
            insideNormal = Vector3.Transform(normal, rotation);
        }
        return centre + Vector3.Transform(clamped, rotation);
    }
}
