/*
 * Keeps one GPU copy per engine mesh object, keyed by reference. TryGet compares the mesh's
 * version with the uploaded one, uploads again on a mismatch and stamps the entry with the frame
 * counter. EndFrame advances that counter and evicts entries whose stamp is too old, so it belongs
 * once at the end of a frame. Dispose needs the GL context still open.
 */
using System.Numerics;
using Raylib_cs;
using EngineMesh = Corvane.Engine.Mesh;

namespace Corvane.Desktop.Rendering;

/// <summary>
/// Engine meshes uploaded to the GPU in raylib's frame, uploaded again when they change and released when no
/// frame has drawn them for a while. Meshes too large for 16-bit indices are uploaded unindexed.
/// </summary>
internal sealed class MeshCache : IDisposable
{
    /// <summary>
    /// Counted in EndFrame calls: an entry last used at frame 10 is kept through frame 130 and
    /// released at 131.
    /// </summary>
    private const int FramesKeptUnused = 120;

    private readonly Dictionary<EngineMesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Filled and emptied within EndFrame; being a field, it is reused instead of allocated each
    /// frame.
    /// </summary>
    private readonly List<EngineMesh> _evicted = new();
    private int _frame;

    private sealed class Entry
    {
        public Mesh Mesh;
        /// <summary>
        /// Matches no non-negative version, so the first lookup goes on to upload.
        /// </summary>
        public int Version = -1;
        public bool Uploaded;
        public int LastUsed;
    }

    /// <summary>The GPU mesh for an engine mesh, or false when it has no triangles.</summary>
    public bool TryGet(EngineMesh source, out Mesh mesh)
    {
        if (!_entries.TryGetValue(source, out var entry)) _entries[source] = entry = new Entry();
        entry.LastUsed = _frame;
        if (entry.Version != source.Version)
        {
            Release(entry);
            // Recorded even when there is nothing to upload, so an empty mesh is not examined
            // again until its version changes.
            entry.Version = source.Version;
            if (source.Triangles.Length >= 3 && source.Vertices.Length > 0)
            {
                entry.Mesh = Upload(source);
                entry.Uploaded = true;
            }
        }
        // On a false result this can be default or already released, so callers must check the
        // result before drawing.
        mesh = entry.Mesh;
        return entry.Uploaded;
    }

    /// <summary>Ends a frame: meshes not drawn for a while are released.</summary>
    public void EndFrame()
    {
        _frame++;
        foreach (var (source, entry) in _entries)
            if (_frame - entry.LastUsed > FramesKeptUnused) _evicted.Add(source);
        foreach (var source in _evicted)
        {
            Release(_entries[source]);
            _entries.Remove(source);
        }
        _evicted.Clear();
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values) Release(entry);
        _entries.Clear();
    }

    private static void Release(Entry entry)
    {
        if (!entry.Uploaded) return;
        Raylib.UnloadMesh(entry.Mesh);
        entry.Uploaded = false;
    }

    private static Mesh Upload(EngineMesh source)
    {
        var vertices = source.Vertices;
        var triangles = CoordinateConversion.ToRaylibTriangles(source.Triangles);
        var normals = source.Normals.Length == vertices.Length ? source.Normals : RecalculatedNormals(source);
        var uv = source.UV.Length == vertices.Length ? source.UV : null;
        // With 65,535 vertices the highest index is 65,534, which fits a ushort. A mesh of 70,000
        // vertices and 100,000 triangles instead uploads 300,000 vertices, one per triangle
        // corner.
        bool indexed = vertices.Length <= ushort.MaxValue;
        int count = indexed ? vertices.Length : triangles.Length;

        var mesh = new Mesh(count, triangles.Length / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        var positions = mesh.VerticesAs<Vector3>();
        var meshNormals = mesh.NormalsAs<Vector3>();
        var texCoords = mesh.TexCoordsAs<Vector2>();
        for (int i = 0; i < count; i++)
        {
            int v = indexed ? i : triangles[i];
            positions[i] = CoordinateConversion.ToRaylib(vertices[v]);
            meshNormals[i] = CoordinateConversion.ToRaylib(normals[v]);
            texCoords[i] = uv is null ? Vector2.Zero : uv[v];
        }
        if (indexed)
        {
            mesh.AllocIndices();
            var indices = mesh.IndicesAs<ushort>();
            for (int i = 0; i < triangles.Length; i++) indices[i] = (ushort)triangles[i];
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    private static Vector3[] RecalculatedNormals(EngineMesh source)
    {
        // Calculated on a separate mesh object, so the source's own Normals are not replaced by
        // drawing it.
        var copy = new EngineMesh { Vertices = source.Vertices };
        copy.Triangles = source.Triangles;
        copy.RecalculateNormals();
        return copy.Normals;
    }
}
