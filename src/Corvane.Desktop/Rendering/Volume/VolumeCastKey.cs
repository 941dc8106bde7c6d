using System.Numerics;
using Corvane.Platform.Volume;
using Corvane.Volume.Package;

namespace Corvane.Desktop.Rendering.Volume;

/// <summary>
/// Everything a view's ray-cast depends on, compared exactly: the camera, each volume's pose, data, window and
/// mode, the quality, and the geometry that writes the depth the rays stop at. Equal keys give the same picture.
/// </summary>
internal sealed class VolumeCastKey
{
    private readonly List<VolumeState> _volumes = new();
    private readonly List<(Matrix4x4 Model, uint Mesh, int Vertices)> _depthWriters = new();
    private RenderCamera _camera;
    private (int Width, int Height, int Divisor, float Step) _quality;

    public void Set(RenderCamera camera, IReadOnlyList<VolumeRenderedObject> volumes, DrawList scene, (int, int, int, float) quality)
    {
        _camera = camera;
        _quality = quality;
        _volumes.Clear();
        foreach (var volume in volumes)
        {
            var t = volume.Transform;
            _volumes.Add(new VolumeState(volume.Volume, t.Position, t.Rotation, t.LossyScale, volume.BoxRotation, volume.VisibilityWindow, volume.RenderMode));
        }
        _depthWriters.Clear();
        foreach (var item in scene.Opaque) _depthWriters.Add((item.Model, item.Mesh.VaoId, item.Mesh.VertexCount));
        foreach (var item in scene.Transparent)
            if (item.Program.Definition.Name == ShaderSet.CanvasSurface) _depthWriters.Add((item.Model, item.Mesh.VaoId, item.Mesh.VertexCount));
    }

    public bool SameAs(VolumeCastKey other) =>
        _camera == other._camera && _quality == other._quality
        && _volumes.SequenceEqual(other._volumes) && _depthWriters.SequenceEqual(other._depthWriters);

    public void CopyFrom(VolumeCastKey other)
    {
        _camera = other._camera;
        _quality = other._quality;
        _volumes.Clear();
        _volumes.AddRange(other._volumes);
        _depthWriters.Clear();
        _depthWriters.AddRange(other._depthWriters);
    }

    private readonly record struct VolumeState(
        PreparedVolume Volume, Vector3 Position, Quaternion Rotation, Vector3 Scale, Quaternion BoxRotation, (float, float) Window, VolumeRenderMode Mode);
}
