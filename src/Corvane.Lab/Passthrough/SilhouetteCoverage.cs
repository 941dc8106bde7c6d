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
/// opacity above 0 that is that person's own: a window belongs to the person its cut-out is for, so the windows of
/// people standing in front of someone (who show that person too, through the feed) neither open nor cover that
/// person's cut-out. The two images line up only when the world frames agree.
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
    /// <summary>Per pixel, bit i set when the cut-out for person i opens a window there.</summary>
    private readonly int[] _windows = new int[ViewRaster.Width * ViewRaster.Height];
    private readonly List<PhysicalScene.Part> _parts = [];
    private int _drawing;
    private float _windowAlpha;
    private int _windowBit;

    /// <summary>Up to this many other people are told apart, one bit each.</summary>
    public const int MaxOthers = 31;

    /// <summary>
    /// The pixels each of <paramref name="others"/> owns in the viewer's image, and how many of them lie in a window
    /// of <paramref name="cutouts"/>[i], the viewer's cut-out for that person (none: nothing covers them).
    /// </summary>
    public (int Visible, int Covered)[] Measure(HeadsetWorld viewer, IReadOnlyList<Wearer> others, IReadOnlyList<AvatarPassthrough?> cutouts)
    {
        if (others.Count > MaxOthers || cutouts.Count != others.Count)
            throw new ArgumentException($"expected one cut-out (or none) for each of at most {MaxOthers} other people");
        DrawPeople(viewer, others);
        DrawWindows(viewer, cutouts);
        var counts = new (int Visible, int Covered)[others.Count];
        for (int p = 0; p < _owner.Length; p++)
        {
            var owner = _owner[p];
            if (owner < 0) continue;
            counts[owner].Visible++;
            if ((_windows[p] & (1 << owner)) != 0) counts[owner].Covered++;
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

    private void DrawWindows(HeadsetWorld viewer, IReadOnlyList<AvatarPassthrough?> cutouts)
    {
        Array.Clear(_windows);
        var camera = viewer.World.MainCamera;
        if (camera is null) return;
        _raster.LookFrom(camera.Transform.Position, camera.Transform.Rotation, camera.FieldOfView);
        for (int i = 0; i < cutouts.Count; i++)
        {
            var cutout = cutouts[i];
            if (!cutout.IsAlive() || !cutout.GameObject.ActiveInHierarchy) continue;
            _windowBit = 1 << i;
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
        if (Math.Clamp(_windowAlpha * value * 2f, 0f, 1f) > 1e-6f) _windows[pixel] |= _windowBit;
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

    private void OpenDot(int pixel, float depth, float value) => _windows[pixel] |= _windowBit;

    private static float FieldOfView(HeadsetWorld viewer) => viewer.World.MainCamera?.FieldOfView ?? HeadsetWorld.DefaultFieldOfView;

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
