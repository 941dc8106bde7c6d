using System.Numerics;
using Corvane.Volume.Package;
using Raylib_cs;

namespace Corvane.Desktop.Rendering.Volume;

/// <summary>
/// What the volume renderer keeps for one view: a copy of the view's depth before the volumes are drawn, so
/// rays stop at whatever is in front of them, and whether the view moved since the previous frame.
/// </summary>
internal sealed class VolumeView : IDisposable
{
    private readonly List<(Vector3 Position, Quaternion Rotation, Vector3 Scale)> _previous = new();
    private readonly List<(Vector3 Position, Quaternion Rotation, Vector3 Scale)> _current = new();
    private uint _depth;
    private (int Width, int Height) _depthSize;

    /// <summary>Copies the depth drawn so far into a texture of the view's size and returns it.</summary>
    public uint CopyDepth(int width, int height)
    {
        if (_depth == 0 || _depthSize != (width, height))
        {
            if (_depth != 0) Rlgl.UnloadTexture(_depth);
            _depth = Rlgl.LoadTextureDepth(width, height, false);
            _depthSize = (width, height);
        }
        GlVolumeCalls.CopyDepth(_depth, width, height);
        return _depth;
    }

    /// <summary>Whether the camera or any of the volumes moved since the previous frame.</summary>
    public bool Moved(RenderCamera camera, IReadOnlyList<VolumeRenderedObject> volumes)
    {
        _current.Clear();
        _current.Add((camera.Position, camera.Rotation, Vector3.One));
        foreach (var volume in volumes) _current.Add((volume.Transform.Position, volume.Transform.Rotation, volume.Transform.LossyScale));
        bool moved = !_current.SequenceEqual(_previous);
        _previous.Clear();
        _previous.AddRange(_current);
        return moved;
    }

    public void Dispose()
    {
        if (_depth != 0) Rlgl.UnloadTexture(_depth);
        _depth = 0;
    }
}
