/*
 * Generates primitive geometry by collecting vertices, normals, texture coordinates and indices in
 * a private builder, then copying them into a Mesh. Each shape method starts its own builder, so
 * calls share no state. Flat pieces add their vertices and triangles together, while curved
 * surfaces add rows of vertices first and let AddGrid connect them by index. Triangles a, b, c are
 * ordered so that Cross(b - a, c - a) points out of the front, as Mesh.RecalculateNormals expects.
 */
using System.Numerics;

namespace Corvane.Engine;

/// <summary>
/// New meshes of the primitive shapes, centred on the origin: a 1 m cube, a 1 m quad in the XY plane facing
/// −Z (towards a camera looking along +Z), a sphere of radius 0.5 and a cylinder of radius 0.5 and height 2
/// along Y. Each call makes a fresh mesh that the caller may change.
/// </summary>
public static class PrimitiveMeshes
{
    /// <summary>
    /// Steps around the circle. Loops add one vertex more, repeating the first position with u = 1
    /// instead of 0; without it the last step would run the texture backwards.
    /// </summary>
    private const int Segments = 24;
    private const int Rings = 16;

    public static Mesh Create(PrimitiveType type) => type switch
    {
        PrimitiveType.Cube => Cube(),
        PrimitiveType.Quad => Quad(),
        PrimitiveType.Sphere => Sphere(),
        PrimitiveType.Cylinder => Cylinder(),
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "Unknown primitive."),
    };

    /// <summary>
    /// Six separate faces give 24 vertices instead of 8, so each corner keeps a flat normal and its
    /// own texture coordinates per face.
    /// </summary>
    public static Mesh Cube()
    {
        var builder = new MeshBuilder();
        builder.AddFace(Vector3.UnitX, Vector3.UnitY);
        builder.AddFace(-Vector3.UnitX, Vector3.UnitY);
        // Y would be parallel to this normal and make the cross product in AddFace zero, so Z
        // serves as up.
        builder.AddFace(Vector3.UnitY, Vector3.UnitZ);
        builder.AddFace(-Vector3.UnitY, Vector3.UnitZ);
        builder.AddFace(Vector3.UnitZ, Vector3.UnitY);
        builder.AddFace(-Vector3.UnitZ, Vector3.UnitY);
        return builder.Build("Cube");
    }

    public static Mesh Quad()
    {
        var builder = new MeshBuilder();
        builder.AddFace(-Vector3.UnitZ, Vector3.UnitY, offset: 0f);
        return builder.Build("Quad");
    }

    /// <summary>
    /// Rows run from the top pole (theta 0) through the equator (ring 8) to the bottom pole, 17
    /// rows of 25 vertices. Each pole row repeats practically one point, so half the triangles
    /// touching it have no visible area.
    /// </summary>
    public static Mesh Sphere()
    {
        var builder = new MeshBuilder();
        for (int ring = 0; ring <= Rings; ring++)
        {
            float theta = MathF.PI * ring / Rings;
            for (int segment = 0; segment <= Segments; segment++)
            {
                float phi = 2f * MathF.PI * segment / Segments;
                var direction = new Vector3(MathF.Sin(theta) * MathF.Sin(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Cos(phi));
                builder.AddVertex(direction * 0.5f, direction, new Vector2((float)segment / Segments, 1f - (float)ring / Rings));
            }
        }
        builder.AddGrid(0, Rings, Segments);
        return builder.Build("Sphere");
    }

    public static Mesh Cylinder()
    {
        var builder = new MeshBuilder();
        for (int ring = 0; ring <= 1; ring++)
        {
            float y = ring == 0 ? 1f : -1f;
            for (int segment = 0; segment <= Segments; segment++)
            {
                float phi = 2f * MathF.PI * segment / Segments;
                var outward = new Vector3(MathF.Sin(phi), 0f, MathF.Cos(phi));
                builder.AddVertex(outward * 0.5f + new Vector3(0f, y, 0f), outward, new Vector2((float)segment / Segments, 1f - ring));
            }
        }
        // Joins the 50 side vertices, which start at index 0. The caps add their own rim vertices,
        // because sharing these would lose the flat cap normals and the sharp edge.
        builder.AddGrid(0, 1, Segments);
        builder.AddCap(1f, Segments);
        builder.AddCap(-1f, Segments);
        return builder.Build("Cylinder");
    }

    private sealed class MeshBuilder
    {
        private readonly List<Vector3> _vertices = new();
        private readonly List<Vector3> _normals = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<int> _triangles = new();

        public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv)
        {
            _vertices.Add(position);
            _normals.Add(normal);
            _uv.Add(uv);
            return _vertices.Count - 1;
        }

        /// <summary>A 1 m square facing <paramref name="normal"/>, <paramref name="offset"/> from the origin, wound clockwise from the front.</summary>
        public void AddFace(Vector3 normal, Vector3 up, float offset = 0.5f)
        {
            // Needs perpendicular unit vectors to give a 1 m side. For the quad, −Z and Y give
            // right = +X.
            var right = Vector3.Cross(normal, up);
            var centre = normal * offset;
            int a = AddVertex(centre - right * 0.5f - up * 0.5f, normal, new Vector2(0f, 0f));
            int b = AddVertex(centre - right * 0.5f + up * 0.5f, normal, new Vector2(0f, 1f));
            int c = AddVertex(centre + right * 0.5f + up * 0.5f, normal, new Vector2(1f, 1f));
            int d = AddVertex(centre + right * 0.5f - up * 0.5f, normal, new Vector2(1f, 0f));
            _triangles.AddRange([a, b, c, a, c, d]);
        }

        /// <summary>Triangles over a grid of rows × (columns + 1) vertices starting at <paramref name="first"/>, rows running downwards.</summary>
        public void AddGrid(int first, int rows, int columns)
        {
            int stride = columns + 1;
            for (int row = 0; row < rows; row++)
            {
                for (int column = 0; column < columns; column++)
                {
                    // With 24 columns the stride is 25, so row 1, column 2 gives a = 27 and b = 52
                    // below it: triangles 27, 52, 28 and 28, 52, 53.
                    int a = first + row * stride + column;
                    int b = a + stride;
                    _triangles.AddRange([a, b, a + 1, a + 1, b, b + 1]);
                }
            }
        }

        public void AddCap(float y, int segments)
        {
            var normal = new Vector3(0f, MathF.Sign(y), 0f);
            int centre = AddVertex(new Vector3(0f, y, 0f), normal, new Vector2(0.5f, 0.5f));
            int rim = _vertices.Count;
            for (int segment = 0; segment <= segments; segment++)
            {
                float phi = 2f * MathF.PI * segment / segments;
                var p = new Vector3(MathF.Sin(phi) * 0.5f, y, MathF.Cos(phi) * 0.5f);
                AddVertex(p, normal, new Vector2(0.5f + p.X, 0.5f + p.Z));
            }
            for (int segment = 0; segment < segments; segment++)
            {
                // The rim runs from +Z towards +X, which faces up in this order; the lower cap
                // swaps two indices to face down.
                if (y > 0) _triangles.AddRange([centre, rim + segment, rim + segment + 1]);
                else _triangles.AddRange([centre, rim + segment + 1, rim + segment]);
            }
        }

        public Mesh Build(string name)
        {
            var mesh = new Mesh(name)
            {
                Vertices = _vertices.ToArray(),
                UV = _uv.ToArray(),
            };
            // Comes after the vertices, since the setter checks every index against them and
            // throws if one is missing.
            mesh.Triangles = _triangles.ToArray();
            mesh.Normals = _normals.ToArray();
            return mesh;
        }
    }
}
