using System.Numerics;
using Corvane.Engine;
using Corvane.Volume.Package;
using Raylib_cs;

namespace Corvane.Desktop.Rendering.Volume;

/// <summary>
/// Ray-casts the rendered volumes of a world for the view being drawn, after the scene's own draw list: the
/// volumes' boxes are cast into the view's volume layer, depth-tested against a copy of what the scene drew and
/// writing the depth of what they show, and the layer is then put on the view over the boxes. The layer is cast
/// again only when something the rays see changed; while the camera or a volume moves it is cast at half the
/// view's resolution, and at full resolution once they rest. Shared by every view of the window, which share
/// one copy of each volume's textures.
/// </summary>
internal sealed class VolumeRenderer : IDisposable
{
    /// <summary>The value, normalised over the scan's range, where the isosurface lies unless the window's minimum is higher: a head scan's skin.</summary>
    public const float SurfaceLevel = 0.2f;

    /// <summary>Samples along each ray, in voxels between samples: one per voxel at rest and while moving.</summary>
    public const float RestingStepVoxels = 1f;
    public const float MovingStepVoxels = 1f;

    /// <summary>While moving, the layer has this fraction of the view's pixels along each side.</summary>
    public const int MovingDivisor = 2;

    private const int VolumeUnit = 1, GradientUnit = 2, SceneDepthUnit = 3, LayerColourUnit = 4, LayerDepthUnit = 5;

    private readonly Shader _shader, _composite;
    private readonly Raylib_cs.Mesh _box;
    private readonly VolumeTextures _textures = new();
    private readonly List<VolumeRenderedObject> _found = new();
    private readonly VolumeCastKey _key = new();
    private Raylib_cs.Material _material, _compositeMaterial;
    private readonly int _cameraLocation, _volumeSizeLocation, _boxSizeLocation, _windowLocation, _modeLocation, _stepLocation, _viewSizeLocation;
    private readonly int _compositeViewSizeLocation;

    public VolumeRenderer()
    {
        _shader = Load("volume.vs", "volume.fs", "ray-casting");
        _composite = Load("volume.vs", "volume_composite.fs", "volume compositing");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        _compositeMaterial = Raylib.LoadMaterialDefault();
        _compositeMaterial.Shader = _composite;
        _box = Raylib.GenMeshCube(1f, 1f, 1f);
        _cameraLocation = Raylib.GetShaderLocation(_shader, "_CameraTex");
        _volumeSizeLocation = Raylib.GetShaderLocation(_shader, "_VolumeSize");
        _boxSizeLocation = Raylib.GetShaderLocation(_shader, "_BoxSize");
        _windowLocation = Raylib.GetShaderLocation(_shader, "_Window");
        _modeLocation = Raylib.GetShaderLocation(_shader, "_Mode");
        _stepLocation = Raylib.GetShaderLocation(_shader, "_StepVoxels");
        _viewSizeLocation = Raylib.GetShaderLocation(_shader, "_ViewSize");
        _compositeViewSizeLocation = Raylib.GetShaderLocation(_composite, "_ViewSize");
        Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, "_Volume"), VolumeUnit, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, "_Gradients"), GradientUnit, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, "_SceneDepth"), SceneDepthUnit, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, "_SurfaceLevel"), SurfaceLevel, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_composite, Raylib.GetShaderLocation(_composite, "_LayerColour"), LayerColourUnit, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(_composite, Raylib.GetShaderLocation(_composite, "_LayerDepth"), LayerDepthUnit, ShaderUniformDataType.Int);
    }

    /// <summary>Overrides the quality for every view (the benchmark's fixed qualities): this step at full resolution, cast every frame; null lets motion decide.</summary>
    public float? FixedStepVoxels { get; set; }

    /// <summary>The sample step of the last cast, in voxels.</summary>
    public float LastStepVoxels { get; private set; } = RestingStepVoxels;

    /// <summary>The resolution divisor of the last cast: 1 at rest, <see cref="MovingDivisor"/> while moving.</summary>
    public int LastDivisor { get; private set; } = 1;

    /// <summary>Views that cast the volumes at full resolution, at the moving resolution, and that showed the last cast again; for the window's figures.</summary>
    public int FullCasts { get; private set; }
    public int MovingCasts { get; private set; }
    public int Reuses { get; private set; }

    /// <summary>
    /// When set, the volumes' own work in each view (depth copy, cast and compositing) is timed to its end, the
    /// scene's work before it finished first, into <see cref="MeasuredMilliseconds"/>. The waits cost a little, so
    /// only the benchmark sets it.
    /// </summary>
    public bool MeasuresItsWork { get; set; }

    /// <summary>The volumes' own work timed since the last <see cref="TakeMeasuredMilliseconds"/>.</summary>
    public double MeasuredMilliseconds { get; private set; }

    public double TakeMeasuredMilliseconds()
    {
        var measured = MeasuredMilliseconds;
        MeasuredMilliseconds = 0;
        return measured;
    }

    /// <summary>
    /// Draws every active rendered volume of the world inside the view's 3D mode, after everything else the view
    /// holds. <paramref name="scene"/> is what the view drew before (the depth the rays stop at comes from it);
    /// <paramref name="viewFramebuffer"/> is the view's target, bound again after the cast.
    /// </summary>
    public void Draw(World world, RenderCamera camera, VolumeView view, Vector2 viewSize, DrawList scene, uint viewFramebuffer)
    {
        _found.Clear();
        foreach (var root in world.RootObjects) Collect(root);
        if (_found.Count == 0)
        {
            view.Invalidate();
            return;
        }
        int width = (int)viewSize.X, height = (int)viewSize.Y;
        bool moved = view.Moved(camera, _found);
        var (divisor, step) = FixedStepVoxels is { } fixedStep ? (1, fixedStep) : moved ? (MovingDivisor, MovingStepVoxels) : (1, RestingStepVoxels);
        _key.Set(camera, _found, scene, (width, height, divisor, step));
        // Draws are batched: flush them so the depth copy holds the whole scene and nothing drawn later lands in the layer.
        Rlgl.DrawRenderBatchActive();
        if (MeasuresItsWork) GlVolumeCalls.Finish();
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        if (FixedStepVoxels is not null || view.NeedsCast(_key))
        {
            Cast(camera, view, width, height, divisor, step);
            Rlgl.EnableFramebuffer(viewFramebuffer);
            Rlgl.Viewport(0, 0, width, height);
            if (divisor == 1) FullCasts++;
            else MovingCasts++;
        }
        else Reuses++;
        Composite(camera, view.Shown!, viewSize);
        if (!MeasuresItsWork) return;
        Rlgl.DrawRenderBatchActive();
        GlVolumeCalls.Finish();
        MeasuredMilliseconds += System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
    }

    public void EndFrame() => _textures.EndFrame();

    private void Cast(RenderCamera camera, VolumeView view, int width, int height, int divisor, float step)
    {
        LastStepVoxels = step;
        LastDivisor = divisor;
        uint sceneDepth = view.CopyDepth(width, height);
        var layer = view.Layer(width, height, divisor);
        layer.Begin();
        GlVolumeCalls.Bind2D(SceneDepthUnit, sceneDepth);
        Raylib.SetShaderValue(_shader, _viewSizeLocation, new Vector2(layer.Width, layer.Height), ShaderUniformDataType.Vec2);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        foreach (var volume in _found) CastOne(volume, camera, step);
        Rlgl.SetCullFace(1); // back faces, raylib's default
        Raylib.EndBlendMode();
        GlVolumeCalls.Bind2D(SceneDepthUnit, 0);
    }

    /// <summary>Puts the layer on the view over each volume's box; a pixel is put once, however many boxes cover it.</summary>
    private void Composite(RenderCamera camera, VolumeLayer layer, Vector2 viewSize)
    {
        GlVolumeCalls.Bind2D(LayerColourUnit, layer.Colour);
        GlVolumeCalls.Bind2D(LayerDepthUnit, layer.Depth);
        Raylib.SetShaderValue(_composite, _compositeViewSizeLocation, viewSize, ShaderUniformDataType.Vec2);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        GlVolumeCalls.DepthFunc(GlVolumeCalls.Less);
        foreach (var volume in _found)
        {
            var (model, _, boxScale, cameraTex) = Placement(volume, camera);
            Rlgl.SetCullFace(IsInside(cameraTex, camera, boxScale) ? 0 : 1);
            Raylib.DrawMesh(_box, _compositeMaterial, model);
        }
        GlVolumeCalls.DepthFunc(GlVolumeCalls.LessOrEqual);
        Rlgl.SetCullFace(1);
        Raylib.EndBlendMode();
        GlVolumeCalls.Bind2D(LayerColourUnit, 0);
        GlVolumeCalls.Bind2D(LayerDepthUnit, 0);
    }

    private void Collect(GameObject gameObject)
    {
        if (!gameObject.ActiveInHierarchy || gameObject.IsDestroyed) return;
        if (gameObject.GetComponent<VolumeRenderedObject>() is { IsActiveAndEnabled: true } volume) _found.Add(volume);
        foreach (var child in gameObject.Transform.Children) Collect(child.GameObject);
    }

    private void CastOne(VolumeRenderedObject volume, RenderCamera camera, float step)
    {
        var (model, valid, boxScale, cameraTex) = Placement(volume, camera);
        if (!valid) return; // a box squashed flat shows nothing
        var data = volume.Volume.Data;
        var (values, gradients) = _textures.For(volume.Volume);

        Raylib.SetShaderValue(_shader, _cameraLocation, cameraTex, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _volumeSizeLocation, new Vector3(data.Width, data.Height, data.Depth), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _boxSizeLocation, data.PhysicalSize, ShaderUniformDataType.Vec3);
        var (min, max) = volume.VisibilityWindow;
        Raylib.SetShaderValue(_shader, _windowLocation, new Vector2(min, max), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_shader, _modeLocation, (int)volume.RenderMode, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(_shader, _stepLocation, step, ShaderUniformDataType.Float);
        GlVolumeCalls.Bind(VolumeUnit, values);
        GlVolumeCalls.Bind(GradientUnit, gradients);
        // From inside the box its front faces are behind the eye: the rays start at the eye and leave through the back faces.
        Rlgl.SetCullFace(IsInside(cameraTex, camera, boxScale) ? 0 : 1);
        Raylib.DrawMesh(_box, _material, model);
        GlVolumeCalls.Bind(VolumeUnit, 0);
        GlVolumeCalls.Bind(GradientUnit, 0);
    }

    /// <summary>The box's model matrix, whether it has a volume at all, its size in the world, and the eye in its texture space.</summary>
    private static (Matrix4x4 Model, bool Valid, Vector3 BoxScale, Vector3 CameraTex) Placement(VolumeRenderedObject volume, RenderCamera camera)
    {
        var transform = volume.Transform;
        var boxScale = transform.LossyScale * volume.BoxSize;
        // An oblique scan's box is turned within its object, as the file places it.
        var boxRotation = transform.Rotation * volume.BoxRotation;
        var boxToWorld = Matrix4x4.CreateScale(boxScale) * Matrix4x4.CreateFromQuaternion(boxRotation) * Matrix4x4.CreateTranslation(transform.Position);
        bool valid = Matrix4x4.Invert(boxToWorld, out var worldToBox);
        var cameraTex = Vector3.Transform(camera.Position, worldToBox) + new Vector3(0.5f);
        return (CoordinateConversion.ModelMatrix(transform.Position, boxRotation, boxScale), valid, boxScale, cameraTex);
    }

    /// <summary>Whether the eye, widened by the near clip distance, is inside the box (in its texture space, 0 to 1 on each axis).</summary>
    private static bool IsInside(Vector3 cameraTex, RenderCamera camera, Vector3 boxScale)
    {
        var margin = new Vector3(camera.NearClip) / Vector3.Abs(boxScale);
        return Vector3.Min(cameraTex + margin, Vector3.One + margin - cameraTex) is { X: > 0, Y: > 0, Z: > 0 }
            && cameraTex.X > -margin.X && cameraTex.Y > -margin.Y && cameraTex.Z > -margin.Z;
    }

    private static Shader Load(string vertex, string fragment, string what)
    {
        var shader = Raylib.LoadShaderFromMemory(ShaderSources.Load(vertex), ShaderSources.Load(fragment));
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException($"The volume {what} shader did not compile; the log above says why.");
        return shader;
    }

    public void Dispose()
    {
        _textures.Dispose();
        Raylib.UnloadMesh(_box);
        Raylib.UnloadShader(_shader);
        Raylib.UnloadShader(_composite);
    }
}
