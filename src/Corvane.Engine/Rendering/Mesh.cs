using System.Numerics;

namespace Corvane.Engine;

/// <summary>
/// Geometry filled from arrays: vertices, texture coordinates of channel 0, the triangles of sub-mesh 0 and
/// normals. Front faces wind clockwise seen from the front (left-handed), which is what
/// <see cref="RecalculateNormals"/> assumes.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = [];
    private Vector2[] _uv = [];
    private int[] _triangles = [];
    private Vector3[] _normals = [];

    public Mesh(string name = "Mesh") => Name = name;

    public string Name { get; set; }

    /// <summary>Counts every change, so renderers can tell when to upload the mesh again.</summary>
    public int Version { get; private set; }

    public Bounds Bounds { get; private set; }

    /// <summary>Vertex positions; setting them recalculates the bounds. When a triangle would name a missing vertex, all triangles are cleared.</summary>
    public Vector3[] Vertices
    {
        get => _vertices;
        set
        {
            _vertices = value ?? throw new ArgumentNullException(nameof(value));
            foreach (int index in _triangles)
            {
                if ((uint)index < (uint)_vertices.Length) continue;
                _triangles = [];
                break;
            }
            RecalculateBounds();
            Version++;
        }
    }

    /// <summary>Texture coordinates of channel 0, one per vertex (or none).</summary>
    public Vector2[] UV
    {
        get => _uv;
        set
        {
            _uv = value ?? throw new ArgumentNullException(nameof(value));
            Version++;
        }
    }

    /// <summary>Vertex indices of sub-mesh 0, three per triangle; every index must name a vertex.</summary>
    public int[] Triangles
    {
        get => _triangles;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length % 3 != 0) throw new ArgumentException($"Triangles need a multiple of three indices, not {value.Length}.", nameof(value));
            foreach (int index in value)
                if ((uint)index >= (uint)_vertices.Length)
                    throw new ArgumentException($"Triangle index {index} is outside the {_vertices.Length} vertices; set the vertices first.", nameof(value));
            _triangles = value;
            Version++;
        }
    }

    public Vector3[] Normals
    {
        get => _normals;
        set
        {
            _normals = value ?? throw new ArgumentNullException(nameof(value));
            Version++;
        }
    }

    /// <summary>Empties the mesh.</summary>
    public void Clear()
    {
        _triangles = [];
        _vertices = [];
        _uv = [];
        _normals = [];
        Bounds = default;
        Version++;
    }

    /// <summary>
    /// Smooth vertex normals: the area-weighted sum of the normals of the triangles around each vertex. The normals
    /// array is reused when it already has one entry per vertex, so a mesh rebuilt every frame allocates nothing.
    /// </summary>
    public void RecalculateNormals()
    {
        var normals = _normals.Length == _vertices.Length ? _normals : new Vector3[_vertices.Length];
        Array.Clear(normals);
        for (int i = 0; i + 2 < _triangles.Length; i += 3)
        {
            int a = _triangles[i], b = _triangles[i + 1], c = _triangles[i + 2];
            var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            normals[a] += face;
            normals[b] += face;
            normals[c] += face;
        }
        for (int i = 0; i < normals.Length; i++)
            normals[i] = normals[i].LengthSquared() > 0f ? Vector3.Normalize(normals[i]) : Vector3.Zero;
        Normals = normals;
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0)
        {
            Bounds = default;
            return;
        }
        var min = _vertices[0];
        var max = _vertices[0];
        foreach (var v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }
}
