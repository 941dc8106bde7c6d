using System.Numerics;

namespace Corvane.App.Passthrough;

public sealed partial class AvatarPassthrough
{
    /// <summary>The 13 triangles of the quad mesh: the inner pentagon, then the band along each of its five outer edges.</summary>
    private static readonly (int A, int B, int C)[] QuadTriangles =
    [
        (0, 1, 2), (2, 3, 0), (4, 2, 1),
        (0, 5, 1), (1, 5, 6),
        (4, 9, 1), (1, 9, 6),
        (4, 9, 2), (2, 9, 7),
        (2, 7, 3), (3, 7, 8),
        (0, 5, 3), (3, 5, 8),
    ];

    /// <summary>
    /// Rebuilds the quad mesh in place: an inner pentagon from the floor under the head (the physical floor's world
    /// height, see <see cref="CoLocatedPassthroughManager.FloorHeight"/>) up to both hands and the
    /// head, and a band pushed out by <see cref="inflation"/> whose texture coordinates fall to 0 at the rim.
    /// </summary>
    public void SetQuadPos()
    {
        var h = head!.Position;
        var r = right!.Position;
        var l = left!.Position;
        var cameraRight = cam!.Right;
        var c = Normalize(cameraRight with { Y = 0f });
        var floor = new Vector3(h.X, manager.FloorHeight, h.Z);
        var up = Vector3.UnitY;

        verts[0] = floor + 0.1f * c;
        verts[1] = floor - 0.1f * c;
        verts[2] = h;
        verts[3] = r;
        verts[4] = l;
        var inner = new Vector2(darken, darken);
        for (int i = 0; i < 5; i++) uvs[i] = inner;
        for (int i = 5; i < 10; i++) uvs[i] = Vector2.Zero;
        verts[5] = verts[0] + inflation * Normalize(c - up);
        verts[6] = verts[1] + inflation * Normalize(-up - c);
        verts[7] = verts[2] + inflation * up;
        verts[8] = verts[3] + inflation * Normalize(r - new Vector3(h.X, r.Y, h.Z));
        verts[9] = verts[4] + inflation * Normalize(l - new Vector3(h.X, l.Y, h.Z));

        int index = 0;
        foreach (var (a, b, t) in QuadTriangles) AddTri(ref index, a, b, t);

        mesh!.Vertices = verts;
        mesh.UV = uvs;
        mesh.Triangles = tris;
        mesh.RecalculateNormals();
    }

    /// <summary>Writes a triangle in both windings (a, b, c then b, a, c), so both faces are drawn.</summary>
    public void AddTri(ref int i, int a, int b, int c)
    {
        tris[i] = a;
        tris[i + 1] = b;
        tris[i + 2] = c;
        tris[i + 3] = b;
        tris[i + 4] = a;
        tris[i + 5] = c;
        i += 6;
    }

    /// <summary>Places the dots: head top, shoulders, hands, elbows, then the body column's pairs from the floor up.</summary>
    public void SetDotPositions()
    {
        var h = head!.Position;
        var r = right!.Position;
        var l = left!.Position;
        var headUp = head.Up;
        var headRight = head.Right;
        var up = Vector3.UnitY;

        var top = h + 0.1f * headUp;
        var shoulderRight = h - 0.15f * headUp + 0.2f * headRight;
        var shoulderLeft = h - 0.15f * headUp - 0.2f * headRight;
        passthroughDots[0].Pos(top);
        passthroughDots[1].Pos(shoulderRight);
        passthroughDots[2].Pos(shoulderLeft);
        passthroughDots[3].Pos(r);
        passthroughDots[4].Pos(l);
        passthroughDots[5].Pos(Elbow(shoulderRight, r));
        passthroughDots[6].Pos(Elbow(shoulderLeft, l));

        var floor = new Vector3(h.X, manager.FloorHeight, h.Z);
        for (int k = 0; k < _bodyPoints; k += 2)
        {
            var height = MathF.Max(0f, (h.Y - floor.Y - 0.1f) * 0.125f * k);
            passthroughDots[FixedDots + k].Pos(floor + height * up + 0.15f * headRight);
            passthroughDots[FixedDots + 1 + k].Pos(floor + height * up - 0.15f * headRight);
        }
    }

    /// <summary>Halfway between shoulder and hand, hanging by half of what their distance falls short of 0.6.</summary>
    private static Vector3 Elbow(Vector3 shoulder, Vector3 hand) =>
        (shoulder + hand) / 2f - MathF.Max(0f, (0.6f - Vector3.Distance(hand, shoulder)) * 0.5f) * Vector3.UnitY;

    /// <summary>The vector divided by its length, or zero when it is 0.00001 long or shorter.</summary>
    internal static Vector3 Normalize(Vector3 v)
    {
        float length = v.Length();
        return length > 0.00001f ? v / length : Vector3.Zero;
    }
}
