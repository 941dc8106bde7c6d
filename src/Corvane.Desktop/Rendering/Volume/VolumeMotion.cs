using System.Numerics;
using Corvane.Volume.Package;

namespace Corvane.Desktop.Rendering.Volume;

/// <summary>Tells, for one view, whether its camera or any volume in it moved since the previous frame: then the volumes are drawn at interactive quality.</summary>
public sealed class VolumeMotion
{
    private readonly List<(Vector3 Position, Quaternion Rotation, Vector3 Scale)> _previous = new();
    private readonly List<(Vector3 Position, Quaternion Rotation, Vector3 Scale)> _current = new();

    public bool Update(RenderCamera camera, IReadOnlyList<VolumeRenderedObject> volumes)
    {
        _current.Clear();
        _current.Add((camera.Position, camera.Rotation, Vector3.One));
        foreach (var volume in volumes) _current.Add((volume.Transform.Position, volume.Transform.Rotation, volume.Transform.LossyScale));
        bool moved = !_current.SequenceEqual(_previous);
        _previous.Clear();
        _previous.AddRange(_current);
        return moved;
    }
}
