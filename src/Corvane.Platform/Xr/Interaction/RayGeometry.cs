using System.Numerics;

namespace Corvane.Platform.Xr.Interaction;

/// <summary>Ray intersections with the shapes ray targets are made of.</summary>
public static class RayGeometry
{
    /// <summary>A rectangle centred on the pose, spanning its X (width) and Y (height) axes; hit from either side.</summary>
    public static bool HitRectangle(Ray ray, Pose pose, Vector2 size, float maxDistance, out Vector3 point, out float distance)
    {
        point = default;
        distance = 0;
        var normal = pose.TransformDirection(Vector3.UnitZ);
        var facing = Vector3.Dot(ray.Direction, normal);
        if (MathF.Abs(facing) < 1e-6f)
            return false;
        distance = Vector3.Dot(pose.Position - ray.Origin, normal) / facing;
        if (distance < 0 || distance > maxDistance)
            return false;
        point = ray.GetPoint(distance);
        var local = pose.InverseTransformPoint(point);
        return MathF.Abs(local.X) <= size.X / 2 && MathF.Abs(local.Y) <= size.Y / 2;
    }

    /// <summary>A box centred on the pose with the given half extents along its axes.</summary>
    public static bool HitBox(Ray ray, Pose pose, Vector3 halfExtents, float maxDistance, out Vector3 point, out float distance)
    {
        point = default;
        distance = 0;
        var origin = pose.InverseTransformPoint(ray.Origin);
        var direction = Vector3.Transform(ray.Direction, Quaternion.Conjugate(pose.Rotation));
        var near = 0f;
        var far = maxDistance;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = origin[axis];
            var d = direction[axis];
            var extent = halfExtents[axis];
            if (MathF.Abs(d) < 1e-9f)
            {
                if (o < -extent || o > extent)
                    return false;
                continue;
            }
            var t1 = (-extent - o) / d;
            var t2 = (extent - o) / d;
            if (t1 > t2)
                (t1, t2) = (t2, t1);
            near = MathF.Max(near, t1);
            far = MathF.Min(far, t2);
            if (near > far)
                return false;
        }
        distance = near;
        point = ray.GetPoint(near);
        return true;
    }
}
