using System.Numerics;
using Corvane.Engine;
using Corvane.Volume.Package;
using Raylib_cs;

namespace Corvane.Desktop.Rendering.Volume;

/// <summary>
/// Ray-casts the rendered volumes of a world into the view being drawn, after the scene's own draw list: each
/// volume's box is drawn with the ray-casting shader, depth-tested against what is already there, blended over
/// it and writing the depth of what it shows. Shared by every view of the window.
/// </summary>
internal sealed class VolumeRenderer : IDisposable
{
    /// <summary>The value, normalised over the scan's range, where the isosurface lies unless the window's minimum is higher: a head scan's skin.</summary>
    public const float SurfaceLevel = 0.2f;

    /// <summary>Samples along each ray, in voxels between samples: one per voxel at rest, further apart while the view moves.</summary>
    public const float RestingStepVoxels = 1f;
    public const float MovingStepVoxels = 3f;

    private readonly Shader _shader;
    private readonly Raylib_cs.Mesh _box;
    private readonly VolumeTextures _textures = new();
    private readonly List<VolumeRenderedObject> _found = new();
    private Raylib_cs.Material _material;
    private readonly int _cameraLocation, _volumeSizeLocation, _boxSizeLocation, _windowLocation, _modeLocation, _stepLocation, _viewSizeLocation;

    public VolumeRenderer()
    {
        _shader = Raylib.LoadShaderFromMemory(ShaderSources.Load("volume.vs"), ShaderSources.Load("volume.fs"));
        if (!Raylib.IsShaderValid(_shader)) throw new InvalidOperationException("The volume ray-casting shader did not compile; the log above says why.");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        _box = Raylib.GenMeshCube(1f, 1f, 1f);
        _cameraLocation = Raylib.GetShaderLocation(_shader, "_CameraTex");
        _volumeSizeLocation = Raylib.GetShaderLocation(_shader, "_VolumeSize");
        _boxSizeLocation = Raylib.GetShaderLocation(_shader, "_BoxSize");
        _windowLocation = Raylib.GetShaderLocation(_shader, "_Window");
        _modeLocation = Raylib.GetShaderLocation(_shader, "_Mode");
        _stepLocation = Raylib.GetShaderLocation(_shader, "_StepVoxels");
        _viewSizeLocation = Raylib.GetShaderLocation(_shader, "_ViewSize");
        Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, "_Volume"), 1, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, "_Gradients"), 2, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, "_SceneDepth"), 3, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, "_SurfaceLevel"), SurfaceLevel, ShaderUniformDataType.Float);
    }

    /// <summary>Overrides the resting and moving step for every view (the benchmark's fixed qualities); null lets motion decide.</summary>
    public float? FixedStepVoxels { get; set; }

    /// <summary>Draws every active rendered volume of the world inside the view's 3D mode, after everything else the view holds.</summary>
    public void Draw(World world, RenderCamera camera, VolumeView view, Vector2 viewSize)
    {
        _found.Clear();
        foreach (var root in world.RootObjects) Collect(root);
        if (_found.Count == 0) return;
        float step = FixedStepVoxels ?? (view.Moved(camera, _found) ? MovingStepVoxels : RestingStepVoxels);
        LastStepVoxels = step;
        // Draws are batched: flush them so the depth copy holds the whole scene.
        Rlgl.DrawRenderBatchActive();
        GlVolumeCalls.Bind2D(3, view.CopyDepth((int)viewSize.X, (int)viewSize.Y));
        Raylib.SetShaderValue(_shader, _viewSizeLocation, viewSize, ShaderUniformDataType.Vec2);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        foreach (var volume in _found) DrawOne(volume, camera, step);
        Rlgl.SetCullFace(1); // back faces, raylib's default
        Raylib.EndBlendMode();
        GlVolumeCalls.Bind2D(3, 0);
    }

    /// <summary>The sample step of the last volume drawn, in voxels.</summary>
    public float LastStepVoxels { get; private set; } = RestingStepVoxels;

    public void EndFrame() => _textures.EndFrame();

    private void Collect(GameObject gameObject)
    {
        if (!gameObject.ActiveInHierarchy || gameObject.IsDestroyed) return;
        if (gameObject.GetComponent<VolumeRenderedObject>() is { IsActiveAndEnabled: true } volume) _found.Add(volume);
        foreach (var child in gameObject.Transform.Children) Collect(child.GameObject);
    }

    private void DrawOne(VolumeRenderedObject volume, RenderCamera camera, float step)
    {
        var transform = volume.Transform;
        var boxScale = transform.LossyScale * volume.BoxSize;
        // An oblique scan's box is turned within its object, as the file places it.
        var boxRotation = transform.Rotation * volume.BoxRotation;
        var boxToWorld = Matrix4x4.CreateScale(boxScale) * Matrix4x4.CreateFromQuaternion(boxRotation) * Matrix4x4.CreateTranslation(transform.Position);
        if (!Matrix4x4.Invert(boxToWorld, out var worldToBox)) return; // a box squashed flat shows nothing
        var cameraTex = Vector3.Transform(camera.Position, worldToBox) + new Vector3(0.5f);
        var data = volume.Volume.Data;
        var (values, gradients) = _textures.For(volume.Volume);

        Raylib.SetShaderValue(_shader, _cameraLocation, cameraTex, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _volumeSizeLocation, new Vector3(data.Width, data.Height, data.Depth), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _boxSizeLocation, data.PhysicalSize, ShaderUniformDataType.Vec3);
        var (min, max) = volume.VisibilityWindow;
        Raylib.SetShaderValue(_shader, _windowLocation, new Vector2(min, max), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_shader, _modeLocation, (int)volume.RenderMode, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(_shader, _stepLocation, step, ShaderUniformDataType.Float);
        GlVolumeCalls.Bind(1, values);
        GlVolumeCalls.Bind(2, gradients);
        // From inside the box its front faces are behind the eye: the rays start at the eye and leave through the back faces.
        Rlgl.SetCullFace(IsInside(cameraTex, camera, boxScale) ? 0 : 1);
        Raylib.DrawMesh(_box, _material, CoordinateConversion.ModelMatrix(transform.Position, boxRotation, boxScale));
        GlVolumeCalls.Bind(1, 0);
        GlVolumeCalls.Bind(2, 0);
    }

    /// <summary>Whether the eye, widened by the near clip distance, is inside the box (in its texture space, 0 to 1 on each axis).</summary>
    private static bool IsInside(Vector3 cameraTex, RenderCamera camera, Vector3 boxScale)
    {
        var margin = new Vector3(camera.NearClip) / Vector3.Abs(boxScale);
        return Vector3.Min(cameraTex + margin, Vector3.One + margin - cameraTex) is { X: > 0, Y: > 0, Z: > 0 }
            && cameraTex.X > -margin.X && cameraTex.Y > -margin.Y && cameraTex.Z > -margin.Z;
    }

    public void Dispose()
    {
        _textures.Dispose();
        Raylib.UnloadMesh(_box);
        Raylib.UnloadShader(_shader);
    }
}
