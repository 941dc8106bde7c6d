using System.Numerics;
using Corvane.Desktop.Rendering;
using Corvane.Engine;

namespace Corvane.Desktop.Tests.Rendering;

/// <summary>The left-handed engine frame as raylib's right-handed one: points land mirrored in Z, and front faces stay front faces.</summary>
public sealed class CoordinateConversionTests
{
    [Fact]
    public void A_model_matrix_places_points_where_the_engine_puts_them_mirrored_in_z()
    {
        var position = new Vector3(1.5f, -2f, 3f);
        var rotation = Quaternion.Normalize(Quaternion.CreateFromYawPitchRoll(0.7f, -0.3f, 0.2f));
        var scale = new Vector3(2f, 0.5f, 1.5f);
        var model = CoordinateConversion.ModelMatrix(position, rotation, scale);

        foreach (var local in new[] { Vector3.Zero, Vector3.UnitX, new Vector3(0.3f, -0.8f, 2f) })
        {
            var engineWorld = position + Vector3.Transform(local * scale, rotation);
            var expected = CoordinateConversion.ToRaylib(engineWorld);
            var actual = ApplyColumnMajor(model, CoordinateConversion.ToRaylib(local));
            Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{local}: expected {expected}, got {actual}");
        }
    }

    [Fact]
    public void A_quad_facing_an_engine_camera_winds_counter_clockwise_towards_the_same_camera_in_raylib()
    {
        var quad = PrimitiveMeshes.Quad();
        var triangles = CoordinateConversion.ToRaylibTriangles(quad.Triangles);
        var vertices = quad.Vertices.Select(CoordinateConversion.ToRaylib).ToArray();
        // The engine camera looks along +Z from z < 0; in raylib's frame it sits at z > 0 looking along −Z.
        for (int i = 0; i < triangles.Length; i += 3)
        {
            var a = vertices[triangles[i]];
            var normal = Vector3.Cross(vertices[triangles[i + 1]] - a, vertices[triangles[i + 2]] - a);
            Assert.True(normal.Z > 0, "the triangle should face the camera (counter-clockwise towards +Z)");
        }
    }

    /// <summary>raylib's matrices hold translation in M14, M24, M34 and apply to column vectors.</summary>
    private static Vector3 ApplyColumnMajor(Matrix4x4 m, Vector3 p) => new(
        m.M11 * p.X + m.M12 * p.Y + m.M13 * p.Z + m.M14,
        m.M21 * p.X + m.M22 * p.Y + m.M23 * p.Z + m.M24,
        m.M31 * p.X + m.M32 * p.Y + m.M33 * p.Z + m.M34);
}
