using System.Numerics;
using Corvane.Volume.Package;
using Raylib_cs;

namespace Corvane.Desktop.Rendering.Volume;

/// <summary>
/// What the volume renderer keeps for one view: a copy of the view's depth before the volumes are drawn, so rays
/// stop at whatever is in front of them; the layers the volumes are ray-cast into (full and half resolution);
/// and what the last ray-cast showed, so a frame in which nothing the rays see changed reuses it.
/// </summary>
internal sealed class VolumeView : IDisposable
{
    private readonly List<(Vector3, Quaternion, Vector3, Quaternion)> _motion = new(), _previousMotion = new();
    private readonly VolumeCastKey _cast = new();
    private uint _depth;
    private (int Width, int Height) _depthSize;
    private VolumeLayer? _full, _half;
    private bool _hasCast;

    /// <summary>The layer last ray-cast into, which the view shows.</summary>
    public VolumeLayer? Shown { get; private set; }

    /// <summary>Whether the camera or any volume moved since the previous frame (the interactive quality is for motion).</summary>
    public bool Moved(RenderCamera camera, IReadOnlyList<VolumeRenderedObject> volumes)
    {
        _motion.Clear();
        _motion.Add((camera.Position, camera.Rotation, new Vector3(camera.FieldOfView), Quaternion.Identity));
        foreach (var volume in volumes)
            _motion.Add((volume.Transform.Position, volume.Transform.Rotation, volume.Transform.LossyScale * volume.BoxSize, volume.BoxRotation));
        bool moved = !_motion.SequenceEqual(_previousMotion);
        _previousMotion.Clear();
        _previousMotion.AddRange(_motion);
        return moved;
    }

    /// <summary>
    /// Whether the volumes must be ray-cast again: true unless the last cast was made with the same key (everything
    /// the rays depend on: poses, volumes, windows, modes, quality, the scene drawn before them).
    /// </summary>
    public bool NeedsCast(VolumeCastKey key)
    {
        if (_hasCast && Shown is not null && key.SameAs(_cast)) return false;
        _cast.CopyFrom(key);
        _hasCast = true;
        return true;
    }

    /// <summary>Forgets the last cast, so the next frame casts again.</summary>
    public void Invalidate() => _hasCast = false;

    /// <summary>The layer to cast into at the view's size divided by <paramref name="divisor"/> (1 or 2), made on first use.</summary>
    public VolumeLayer Layer(int width, int height, int divisor)
    {
        ref var layer = ref divisor == 1 ? ref _full : ref _half;
        int w = Math.Max(1, width / divisor), h = Math.Max(1, height / divisor);
        if (layer is null || layer.Width != w || layer.Height != h)
        {
            layer?.Dispose();
            layer = VolumeLayer.Create(w, h);
        }
        Shown = layer;
        return layer;
    }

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

    public void Dispose()
    {
        if (_depth != 0) Rlgl.UnloadTexture(_depth);
        _depth = 0;
        _full?.Dispose();
        _half?.Dispose();
        _full = _half = null;
        Shown = null;
    }
}
