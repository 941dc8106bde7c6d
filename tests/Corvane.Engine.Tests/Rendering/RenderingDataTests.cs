/*
 * Checks the data handed to rendering: mesh winding, normals and change counting, material
 * instances per renderer, and the choice of the main camera. The mesh tests work on plain Mesh
 * objects without a world, whereas materials and cameras need renderers and cameras on world
 * objects. Triangle order is what ties the mesh tests together, since the cross product of two
 * edges gives both the facing and the recalculated normal.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Tests.Support;

namespace Corvane.Engine.Tests.Rendering;

public class RenderingDataTests
{
    [Theory]
    [InlineData(PrimitiveType.Cube)]
    [InlineData(PrimitiveType.Sphere)]
    [InlineData(PrimitiveType.Cylinder)]
    public void Primitive_faces_wind_outwards(PrimitiveType type)
    {
        var mesh = PrimitiveMeshes.Create(type);
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            // The cross product points along the face normal and is as long as twice the
            // triangle's area, so a degenerate triangle gives almost zero and no usable direction.
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            if (face.LengthSquared() < 1e-10f) continue; // degenerate triangles at the sphere's poles
            // The primitives surround the origin, so the direction from there to a triangle's
            // centre points outwards, and a positive dot product means the face does too.
            var centre = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
            Assert.True(Vector3.Dot(face, centre) > 0f, $"{type} triangle {i / 3} faces inwards");
        }
        Assert.Equal(v.Length, mesh.UV.Length);
        Assert.Equal(v.Length, mesh.Normals.Length);
    }

    [Fact]
    public void Recalculated_normals_face_the_front_of_a_clockwise_quad()
    {
        var mesh = new Mesh
        {
            Vertices = [new(0f, 0f, 0f), new(0f, 1f, 0f), new(1f, 1f, 0f), new(1f, 0f, 0f)],
            UV = [new(0f, 0f), new(0f, 1f), new(1f, 1f), new(1f, 0f)],
        };
        // Triangle 0, 1, 2 has the edges (0, 1, 0) and (1, 1, 0), whose cross product is (0, 0,
        // -1): the quad faces -Z. The vertices must be set first, because indices are checked
        // against them and 9 is refused for four vertices.
        mesh.Triangles = [0, 1, 2, 0, 2, 3];
        mesh.RecalculateNormals();
        Assert.All(mesh.Normals, n => Assert.Equal(-Vector3.UnitZ, n));
        Assert.Equal(new Vector3(0.5f, 0.5f, 0f), mesh.Bounds.Center);
        Assert.Throws<ArgumentException>(() => mesh.Triangles = [0, 1, 9]);

        // Two vertices cannot carry indices 2 and 3, so shrinking the array drops the triangles
        // rather than leaving them out of range.
        mesh.Vertices = [new(0f, 0f, 0f), new(0f, 1f, 0f)];
        Assert.Empty(mesh.Triangles);
    }

    [Fact]
    public void Recalculating_the_normals_of_a_mesh_rebuilt_in_place_reuses_its_normals_array_and_counts_a_change()
    {
        Vector3[] vertices = [new(0f, 0f, 0f), new(0f, 1f, 0f), new(1f, 1f, 0f)];
        var mesh = new Mesh { Vertices = vertices };
        mesh.Triangles = [0, 1, 2];
        mesh.RecalculateNormals();
        var normals = mesh.Normals;

        // Moving vertex 1 below the X axis reverses the winding, so the normal turns from -Z to
        // +Z. Stale normals would therefore be noticed.
        vertices[1] = new Vector3(0f, -1f, 0f);
        mesh.Vertices = vertices;
        // Read after the vertices are assigned, so the increase checked below comes from
        // RecalculateNormals alone.
        int version = mesh.Version;
        mesh.RecalculateNormals();

        Assert.Same(normals, mesh.Normals);
        Assert.All(mesh.Normals, n => Assert.Equal(Vector3.UnitZ, n));
        Assert.True(mesh.Version > version);
    }

    [Fact]
    public void A_renderer_gets_its_own_material_on_first_access_and_the_shared_one_stays_untouched()
    {
        using var world = TestWorld.Create();
        var shared = new Material("Passthrough");
        shared.SetFloat("_Alpha", 1f);
        var a = world.CreateObject("a").AddComponent<MeshRenderer>();
        var b = world.CreateObject("b").AddComponent<MeshRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;

        // Reading Material gives this renderer its own copy and puts it in place of the shared
        // one, which is why SharedMaterial returns the copy afterwards. Renderer b never reads
        // Material and keeps the shared one.
        var instance = a.Material;
        instance.SetFloat("_Alpha", 0.25f);
        instance.SetColor("_Color", Color.Red);

        Assert.NotSame(shared, instance);
        Assert.Same(instance, a.Material);
        Assert.Same(instance, a.SharedMaterial);
        Assert.Equal(1f, shared.GetFloat("_Alpha"));
        Assert.Equal(0.25f, a.Material.GetFloat("_Alpha"));
        Assert.Same(shared, b.SharedMaterial);
        Assert.Equal(Color.Red, instance.Color);
        Assert.True(instance.HasProperty("_Alpha"));
        Assert.False(instance.HasProperty("_Darken"));
        Assert.Equal("Passthrough", instance.ShaderName);
    }

    [Fact]
    public void The_main_camera_is_the_first_enabled_one_on_an_active_object()
    {
        using var world = TestWorld.Create();
        Assert.Null(world.MainCamera);
        var first = world.CreateObject("eye").AddComponent<Camera>();
        var second = world.CreateObject("spectator").AddComponent<Camera>();
        Assert.Same(first, world.MainCamera);
        // Deactivating the object is enough to pass the role to the next camera; the camera
        // component itself is not touched.
        first.GameObject.SetActive(false);
        Assert.Same(second, world.MainCamera);
    }
}
