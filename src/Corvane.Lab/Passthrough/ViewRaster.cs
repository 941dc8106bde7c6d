using System.Numerics;

namespace Corvane.Lab.Passthrough;

/// <summary>
/// A headless image of one view: a small pixel grid seen from a camera pose with a vertical field of view, into
/// which triangles are filled on the processor. Triangles are clipped at the near plane, so shapes that reach
/// behind the eye fill what of them lies in front. Each filled pixel is handed to the caller with its depth and
/// the perspective-correct value interpolated from the triangle's three corner values.
/// </summary>
public sealed class ViewRaster
{
    public const int Width = 320;
    public const int Height = 180;
    private const float Near = 0.03f;

    private readonly Vector3[] _clipped = new Vector3[4];
    private readonly float[] _clippedValues = new float[4];
    private Vector3 _position;
    private Quaternion _inverseRotation;
    private float _focal;

    public int PixelCount => Width * Height;

    /// <summary>Looks from a pose (the engine's frame: X right, Y up, Z forward) with a vertical field of view in degrees.</summary>
    public void LookFrom(Vector3 position, Quaternion rotation, float fieldOfViewDegrees)
    {
        _position = position;
        _inverseRotation = Quaternion.Inverse(rotation);
        _focal = Height / 2f / MathF.Tan(fieldOfViewDegrees * MathF.PI / 360f);
    }

    /// <summary>The point in the camera's axes.</summary>
    public Vector3 ToCamera(Vector3 world) => Vector3.Transform(world - _position, _inverseRotation);

    /// <summary>Where a point in the camera's axes lands on the grid (0, 0 is the top left).</summary>
    public Vector2 ToPixel(Vector3 local) =>
        new(Width / 2f + _focal * local.X / local.Z, Height / 2f - _focal * local.Y / local.Z);

    /// <summary>How many pixels a length at a depth spans.</summary>
    public float PixelsAcross(float length, float depth) => _focal * length / depth;

    public delegate void PixelVisitor(int pixel, float depth, float value);

    /// <summary>Fills a triangle given in world coordinates, with a value at each corner.</summary>
    public void Fill(Vector3 a, Vector3 b, Vector3 c, float va, float vb, float vc, PixelVisitor visit)
    {
        Span<Vector3> corners = [ToCamera(a), ToCamera(b), ToCamera(c)];
        Span<float> values = [va, vb, vc];
        int count = ClipAtNear(corners, values);
        for (int i = 1; i + 1 < count; i++)
            FillInFront(_clipped[0], _clipped[i], _clipped[i + 1], _clippedValues[0], _clippedValues[i], _clippedValues[i + 1], visit);
    }

    /// <summary>Fills a disc facing the camera: centre in world coordinates, radius in metres.</summary>
    public void FillDisc(Vector3 centre, float radius, PixelVisitor visit)
    {
        var local = ToCamera(centre);
        if (local.Z <= Near) return;
        var middle = ToPixel(local);
        var pixels = PixelsAcross(radius, local.Z);
        int x0 = Math.Max(0, (int)MathF.Floor(middle.X - pixels)), x1 = Math.Min(Width - 1, (int)MathF.Ceiling(middle.X + pixels));
        int y0 = Math.Max(0, (int)MathF.Floor(middle.Y - pixels)), y1 = Math.Min(Height - 1, (int)MathF.Ceiling(middle.Y + pixels));
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
                if (Vector2.DistanceSquared(new Vector2(x + 0.5f, y + 0.5f), middle) < pixels * pixels)
                    visit(y * Width + x, local.Z, 1f);
    }

    /// <summary>Cuts the triangle at the near plane: 0, 3 or 4 corners in front of it, into the clipped buffers.</summary>
    private int ClipAtNear(ReadOnlySpan<Vector3> corners, ReadOnlySpan<float> values)
    {
        int count = 0;
        for (int i = 0; i < 3; i++)
        {
            var p = corners[i];
            var q = corners[(i + 1) % 3];
            float vp = values[i], vq = values[(i + 1) % 3];
            bool pIn = p.Z > Near, qIn = q.Z > Near;
            if (pIn)
            {
                _clipped[count] = p;
                _clippedValues[count++] = vp;
            }
            if (pIn != qIn)
            {
                float t = (Near - p.Z) / (q.Z - p.Z);
                _clipped[count] = Vector3.Lerp(p, q, t) with { Z = Near + 1e-6f };
                _clippedValues[count++] = vp + (vq - vp) * t;
            }
        }
        return count;
    }

    private void FillInFront(Vector3 a, Vector3 b, Vector3 c, float va, float vb, float vc, PixelVisitor visit)
    {
        var pa = ToPixel(a);
        var pb = ToPixel(b);
        var pc = ToPixel(c);
        float area = Edge(pa, pb, pc);
        if (MathF.Abs(area) < 1e-9f) return;
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(pa.X, MathF.Min(pb.X, pc.X))));
        int x1 = Math.Min(Width - 1, (int)MathF.Ceiling(MathF.Max(pa.X, MathF.Max(pb.X, pc.X))));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(pa.Y, MathF.Min(pb.Y, pc.Y))));
        int y1 = Math.Min(Height - 1, (int)MathF.Ceiling(MathF.Max(pa.Y, MathF.Max(pb.Y, pc.Y))));
        float ia = 1f / a.Z, ib = 1f / b.Z, ic = 1f / c.Z;
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float wa = Edge(pb, pc, p) / area, wb = Edge(pc, pa, p) / area, wc = Edge(pa, pb, p) / area;
                if (wa < 0f || wb < 0f || wc < 0f) continue;
                float inverseDepth = wa * ia + wb * ib + wc * ic;
                float value = (wa * va * ia + wb * vb * ib + wc * vc * ic) / inverseDepth;
                visit(y * Width + x, 1f / inverseDepth, value);
            }
        }
    }

    private static float Edge(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
}
