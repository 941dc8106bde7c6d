using System.Numerics;
using Corvane.Desktop.Ui;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Desktop.Rendering;

/// <summary>
/// Walks a world's scene graph and turns its active mesh renderers and canvases into draw items. Canvases are
/// painted into their textures here, before any view is drawn, and drawn as quads with the transparent objects. A
/// grabbable within the hand's reach gets its <see cref="GrabCue"/> shell.
/// </summary>
internal sealed class DrawListBuilder(ShaderLibrary shaders, MeshCache meshes, CanvasTextures canvasTextures)
{
    private readonly Mesh _canvasQuad = PrimitiveMeshes.Quad();

    public void Build(World world, RenderCamera camera, DrawList list)
    {
        list.Clear();
        foreach (var root in world.RootObjects) Visit(root, camera, list);
        list.SortTransparentFarToNear();
    }

    private void Visit(GameObject gameObject, RenderCamera camera, DrawList list)
    {
        if (!gameObject.ActiveInHierarchy || gameObject.IsDestroyed) return;
        var renderer = gameObject.GetComponent<MeshRenderer>();
        if (renderer is { Enabled: true } && gameObject.GetComponent<MeshFilter>()?.Mesh is { } mesh)
        {
            AddMesh(renderer.SharedMaterial, mesh, gameObject.Transform, Vector3.One, null, camera, list);
            if (GrabCue.For(gameObject) is { } cue)
                AddMesh(cue, mesh, gameObject.Transform, new Vector3(GrabCue.ShellScale), null, camera, list);
        }
        var canvas = gameObject.GetComponent<Canvas>();
        if (canvas is { Enabled: true })
        {
            var texture = canvasTextures.Paint(canvas);
            AddMesh(null, _canvasQuad, canvas.Transform, new Vector3(canvas.Size.X, canvas.Size.Y, 1f), texture, camera, list, ShaderSet.CanvasSurface);
        }
        foreach (var child in gameObject.Transform.Children) Visit(child.GameObject, camera, list);
    }

    private void AddMesh(Material? material, Mesh mesh, Transform transform, Vector3 extraScale, Raylib_cs.Texture2D? texture,
        RenderCamera camera, DrawList list, string? shaderName = null)
    {
        if (!meshes.TryGet(mesh, out var gpuMesh)) return;
        var program = shaders.For(shaderName ?? material?.ShaderName ?? MeshRenderer.DefaultShader);
        var scale = transform.LossyScale * extraScale;
        var model = CoordinateConversion.ModelMatrix(transform.Position, transform.Rotation, scale);
        var item = new DrawItem(program, material, gpuMesh, model, SortingDistance(mesh.Bounds, transform, scale, camera.Position), texture);
        if (program.IsTransparent(material)) list.Transparent.Add(item);
        else list.Opaque.Add(item);
        if (program.Definition.ShowsPassthrough) list.NeedsPassthrough = true;
    }

    /// <summary>Distance from the camera to the object's bounds' centre; an object around the camera counts as far as its own size.</summary>
    private static float SortingDistance(Bounds bounds, Transform transform, Vector3 scale, Vector3 cameraPosition)
    {
        var center = transform.Position + Vector3.Transform(bounds.Center * scale, transform.Rotation);
        float radius = (bounds.Extents * scale).Length();
        float distance = Vector3.Distance(center, cameraPosition);
        return distance < radius ? radius : distance;
    }
}
