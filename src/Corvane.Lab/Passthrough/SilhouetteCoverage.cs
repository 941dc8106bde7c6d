using Corvane.App.Passthrough;
using Corvane.App.Scenes;
using Corvane.Engine;
using Corvane.Headset.Physical;
using Corvane.Hosting;
using Corvane.Hosting.Physical;

namespace Corvane.Lab.Passthrough;

/// <summary>
/// How much of each other person a viewer sees through its cut-outs, measured headless. The people are drawn from
/// the ground truth as the passthrough feed draws them (body, head, hands), from the viewer's true head, nearest
/// wins; the viewer's open windows are drawn from its application's camera in its own world frame, as the renderer
/// draws them. A person's coverage is the share of the pixels they own in the image that lie in a window with an
/// opacity above 0. The two images line up only when the world frames agree.
/// </summary>
public sealed class SilhouetteCoverage
{
    /// <summary>A person smaller than this in the image does not count as in view.</summary>
    public const int MinimumPixels = 150;

    private const int Nobody = -1;
    private const int ViewersOwnHands = -2;

    private readonly ViewRaster _raster = new();
    private readonly float[] _depth = new float[ViewRaster.Width * ViewRaster.Height];
    private readonly int[] _owner = new int[ViewRaster.Width * ViewRaster.Height];
    private readonly bool[] _window = new bool[ViewRaster.Width * ViewRaster.Height];
    private readonly List<PhysicalScene.Part> _parts = [];
    private int _drawing;
    private float _windowAlpha;

    /// <summary>The pixels each of <paramref name="others"/> owns in the viewer's image, and how many of them are in a window.</summary>
    public (int Visible, int Covered)[] Measure(HeadsetWorld viewer, IReadOnlyList<Wearer> others)
    {
        DrawPeople(viewer, others);
        DrawWindows(viewer);
        var counts = new (int Visible, int Covered)[others.Count];
        for (int p = 0; p < _owner.Length; p++)
        {
            if (_owner[p] < 0) continue;
            counts[_owner[p]].Visible++;
            if (_window[p]) counts[_owner[p]].Covered++;
        }
        return counts;
    }

    private void DrawPeople(HeadsetWorld viewer, IReadOnlyList<Wearer> others)
    {
        var wearer = viewer.Headset.Wearer;
        _raster.LookFrom(wearer.Head.Position, wearer.Head.Rotation, FieldOfView(viewer));
        Array.Fill(_depth, float.PositiveInfinity);
        Array.Fill(_owner, Nobody);
        for (int i = 0; i < others.Count; i++)
        {
            if (others[i].Room.Location != wearer.Room.Location) continue;
            _parts.Clear();
            PhysicalScene.AddPerson(_parts, others[i], i, withBody: true);
            DrawParts(i);
        }
        _parts.Clear();
        PhysicalScene.AddPerson(_parts, wearer, 0, withBody: false);
        DrawParts(ViewersOwnHands);
    }

    private void DrawParts(int owner)
    {
        _drawing = owner;
        foreach (var part in _parts)
        {
            var corners = BoxCorners(part);
            foreach (var (a, b, c) in BoxTriangles)
                _raster.Fill(corners[a], corners[b], corners[c], 0f, 0f, 0f, KeepNearest);
        }
    }

    private void KeepNearest(int pixel, float depth, float value)
    {
        if (depth >= _depth[pixel]) return;
        _depth[pixel] = depth;
        _owner[pixel] = _drawing;
    }

    private void DrawWindows(HeadsetWorld viewer)
    {
        Array.Clear(_window);
        var camera = viewer.World.MainCamera;
        var manager = InWorld(viewer.World, () => CoLocatedPassthroughManager.Instance);
        if (camera is null || manager is null) return;
        _raster.LookFrom(camera.Transform.Position, camera.Transform.Rotation, camera.FieldOfView);
        foreach (var cutout in manager.localPassthroughCutouts)
        {
            if (!cutout.IsAlive() || !cutout.GameObject.ActiveInHierarchy) continue;
            if (cutout.dots) DrawDots(cutout);
            else DrawQuad(cutout);
        }
    }

    /// <summary>The quad mesh as the cut-out material draws it: opacity clamp(_Alpha × u × 2), fading to 0 at the rim.</summary>
    private void DrawQuad(AvatarPassthrough cutout)
    {
        if (cutout.meshRenderer is not { } renderer || cutout.mesh is not { } mesh || mesh.Triangles.Length == 0) return;
        _windowAlpha = renderer.Material.GetFloat(PassthroughProperties.Alpha);
        if (!(_windowAlpha > 0f)) return;
        var verts = cutout.verts;
        var uvs = cutout.uvs;
        var tris = cutout.tris;
        // Every triangle is in the buffer twice (both windings); the first of each pair is enough here.
        for (int i = 0; i + 2 < tris.Length; i += 6)
            _raster.Fill(verts[tris[i]], verts[tris[i + 1]], verts[tris[i + 2]],
                uvs[tris[i]].X, uvs[tris[i + 1]].X, uvs[tris[i + 2]].X, OpenQuad);
    }

    private void OpenQuad(int pixel, float depth, float value)
    {
        if (Math.Clamp(_windowAlpha * value * 2f, 0f, 1f) > 1e-6f) _window[pixel] = true;
    }

    /// <summary>Each dot as the soft-dot material draws it: a round window across the dot's width while its alpha is above 0.</summary>
    private void DrawDots(AvatarPassthrough cutout)
    {
        foreach (var dot in cutout.passthroughDots)
        {
            if (!dot.IsAlive() || !(dot.currentAlpha > 0f)) continue;
            _raster.FillDisc(dot.Transform.Position, dot.Transform.LossyScale.X / 2f, OpenDot);
        }
    }

    private void OpenDot(int pixel, float depth, float value) => _window[pixel] = true;

    private static float FieldOfView(HeadsetWorld viewer) => viewer.World.MainCamera?.FieldOfView ?? HeadsetWorld.DefaultFieldOfView;

    private static T InWorld<T>(World world, Func<T> read)
    {
        using var current = world.MakeCurrent();
        return read();
    }

    private static readonly (int, int, int)[] BoxTriangles =
    [
        (0, 1, 3), (0, 3, 2), (4, 6, 7), (4, 7, 5), (0, 4, 5), (0, 5, 1),
        (2, 3, 7), (2, 7, 6), (0, 2, 6), (0, 6, 4), (1, 5, 7), (1, 7, 3),
    ];

    /// <summary>The eight corners; bit 0 of the index is +X, bit 1 +Y, bit 2 +Z.</summary>
    private static System.Numerics.Vector3[] BoxCorners(PhysicalScene.Part part)
    {
        var corners = new System.Numerics.Vector3[8];
        var half = part.Size / 2f;
        for (int i = 0; i < 8; i++)
        {
            var local = new System.Numerics.Vector3((i & 1) != 0 ? half.X : -half.X, (i & 2) != 0 ? half.Y : -half.Y, (i & 4) != 0 ? half.Z : -half.Z);
            corners[i] = part.Center + System.Numerics.Vector3.Transform(local, part.Rotation);
        }
        return corners;
    }
}
