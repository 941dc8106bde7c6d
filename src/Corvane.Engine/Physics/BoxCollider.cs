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
            // Out through the nearest face, but never down through the bottom: a body found inside a box that
            // appeared under it (furniture generated later) belongs on top of it.
            float best = float.MaxValue;
            for (int axis = 0; axis < 3; axis++)
            {
                for (int sign = -1; sign <= 1; sign += 2)
                {
                    var normal = Vector3.Zero;
                    normal[axis] = sign;
                    var worldNormal = Vector3.Transform(normal, rotation);
                    if (worldNormal.Y < -0.5f) continue;
                    float gap = half[axis] - sign * local[axis];
                    if (gap >= best) continue;
                    best = gap;
                    insideNormal = worldNormal;
                    clamped = local;
                    clamped[axis] = sign * half[axis];
                }
            }
        }
        return centre + Vector3.Transform(clamped, rotation);
    }
}
