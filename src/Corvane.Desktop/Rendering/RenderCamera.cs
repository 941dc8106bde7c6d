using System.Numerics;
using Raylib_cs;

namespace Corvane.Desktop.Rendering;

/// <summary>A viewpoint in the engine's frame: where it is, where it looks, and its lens.</summary>
internal readonly record struct RenderCamera(Vector3 Position, Quaternion Rotation, float FieldOfView, float NearClip, float FarClip)
{
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Camera3D ToRaylib() => new(
        CoordinateConversion.ToRaylib(Position),
        CoordinateConversion.ToRaylib(Position + Forward),
        CoordinateConversion.ToRaylib(Up),
        FieldOfView,
        CameraProjection.Perspective);

    /// <summary>The direction through a point of the view, in the engine's frame (0,0 is the top left, size is the view's size).</summary>
    public Vector3 DirectionThrough(Vector2 pixel, Vector2 viewSize)
    {
        float tanHalf = MathF.Tan(FieldOfView * MathF.PI / 360f);
        float aspect = viewSize.X / viewSize.Y;
        float x = (2f * pixel.X / viewSize.X - 1f) * tanHalf * aspect;
        float y = (1f - 2f * pixel.Y / viewSize.Y) * tanHalf;
        return Vector3.Normalize(Vector3.Transform(new Vector3(x, y, 1f), Rotation));
    }

    /// <summary>Begins raylib's 3D mode for this camera with its clip planes.</summary>
    public void Begin()
    {
        Rlgl.SetClipPlanes(NearClip, FarClip);
        Raylib.BeginMode3D(ToRaylib());
    }
}
