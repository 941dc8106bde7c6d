using System.Numerics;

namespace Corvane.Desktop.Rendering;

/// <summary>
/// The one place where the engine's left-handed frame (X right, Y up, Z forward) becomes raylib's right-handed
/// one (X right, Y up, Z towards the viewer): Z is mirrored. The mirror keeps what a camera sees, so faces that
/// wind clockwise on screen stay clockwise; OpenGL takes counter-clockwise faces as front faces, so triangle
/// order is reversed on upload.
/// </summary>
internal static class CoordinateConversion
{
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Vector3 ToRaylib(Vector3 engine) => new(engine.X, engine.Y, -engine.Z);

    /// <summary>A model matrix from an engine position, rotation and scale, in raylib's frame and layout.</summary>
    public static Matrix4x4 ModelMatrix(Vector3 position, Quaternion rotation, Vector3 scale) =>
        ToRaylib(Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position));

    /// <summary>An engine transform matrix (row vectors) as a raylib matrix: mirrored on both sides, then transposed to raylib's column-vector layout.</summary>
    public static Matrix4x4 ToRaylib(Matrix4x4 engine) => Matrix4x4.Transpose(Mirror * engine * Mirror);

    /// <summary>Triangle indices with each triangle's winding reversed.</summary>
    public static int[] ToRaylibTriangles(int[] triangles)
    {
        var result = new int[triangles.Length];
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            result[i] = triangles[i];
            result[i + 1] = triangles[i + 2];
            result[i + 2] = triangles[i + 1];
        }
        return result;
    }
}
