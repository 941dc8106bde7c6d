using System.Numerics;
using Raylib_cs;

namespace Corvane.Desktop.Overlay;

/// <summary>
/// Places the map's labels so that none overprints another or a symbol, and none leaves the area it belongs in
/// (the room's outline): each label takes the first free spot of a ring of spots around its point, nearest first,
/// and the spot is then taken; a spot clear of the furniture too is preferred. A label with no free spot left is not
/// drawn rather than drawn over another.
/// </summary>
internal sealed class MapLabels(Rectangle bounds)
{
    private const int Rings = 6;
    private const float RingStep = 7f;

    private readonly List<Rectangle> _taken = [];
    private readonly List<Rectangle> _avoided = [];

    /// <summary>Marks an area (a symbol) that no label may cover.</summary>
    public void Reserve(Rectangle area) => _taken.Add(area);

    /// <summary>Marks an area (a piece of furniture) that labels keep clear of while any spot for them is clear of it.</summary>
    public void Avoid(Rectangle area) => _avoided.Add(area);

    /// <summary>Reserves a square of half-size <paramref name="radius"/> around a symbol's centre.</summary>
    public void ReserveSymbol(Vector2 centre, float radius) =>
        Reserve(new Rectangle(centre.X - radius, centre.Y - radius, radius * 2, radius * 2));

    /// <summary>Reserves the squares along a line (a heading mark), so that no label is drawn across it.</summary>
    public void ReserveLine(Vector2 from, Vector2 to, float halfWidth)
    {
        int steps = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(from, to) / (halfWidth * 2)));
        for (int i = 1; i <= steps; i++) ReserveSymbol(Vector2.Lerp(from, to, i / (float)steps), halfWidth);
    }

    /// <summary>
    /// The top left of a free spot for a label of <paramref name="size"/> near <paramref name="point"/>, tried first
    /// beside it at <paramref name="gap"/>, then further out, or none when every spot is taken.
    /// </summary>
    public Vector2? Place(Vector2 point, Vector2 size, float gap) =>
        Place(point, size, gap, clearOfAvoided: true) ?? Place(point, size, gap, clearOfAvoided: false);

    private Vector2? Place(Vector2 point, Vector2 size, float gap, bool clearOfAvoided)
    {
        Span<Vector2> spots = stackalloc Vector2[6];
        for (int ring = 0; ring < Rings; ring++)
        {
            float d = gap + ring * RingStep;
            spots[0] = new(point.X + d, point.Y - size.Y / 2);                 // right
            spots[1] = new(point.X - d - size.X, point.Y - size.Y / 2);        // left
            spots[2] = new(point.X - size.X / 2, point.Y + d);                 // below
            spots[3] = new(point.X - size.X / 2, point.Y - d - size.Y);        // above
            spots[4] = new(point.X + d * 0.7f, point.Y + d * 0.7f);            // below right
            spots[5] = new(point.X - d * 0.7f - size.X, point.Y - d * 0.7f - size.Y); // above left
            foreach (var candidate in spots)
            {
                // A spot past the outline is moved back inside it: things at a wall are labelled in the room.
                var spot = Clamp(candidate, size);
                var area = new Rectangle(spot.X, spot.Y, size.X, size.Y);
                if (!IsFree(area) || (clearOfAvoided && _avoided.Exists(avoided => Overlap(avoided, area)))) continue;
                _taken.Add(area);
                return spot;
            }
        }
        return null;
    }

    /// <summary>A label centred on <paramref name="point"/> (moved inside the outline) when that spot is free, as a piece of furniture's name on it; else beside it.</summary>
    public Vector2? PlaceCentred(Vector2 point, Vector2 size)
    {
        var corner = Clamp(new Vector2(point.X - size.X / 2, point.Y - size.Y / 2), size);
        var centred = new Rectangle(corner.X, corner.Y, size.X, size.Y);
        if (IsFree(centred))
        {
            _taken.Add(centred);
            return new Vector2(centred.X, centred.Y);
        }
        return Place(point, size, size.Y / 2);
    }

    public IReadOnlyList<Rectangle> Taken => _taken;

    private Vector2 Clamp(Vector2 spot, Vector2 size) => new(
        Math.Clamp(spot.X, bounds.X, MathF.Max(bounds.X, bounds.X + bounds.Width - size.X)),
        Math.Clamp(spot.Y, bounds.Y, MathF.Max(bounds.Y, bounds.Y + bounds.Height - size.Y)));

    /// <summary>Whether the area lies within the outline and overlaps nothing taken.</summary>
    private bool IsFree(Rectangle area)
    {
        if (!Inside(area)) return false;
        foreach (var taken in _taken)
            if (Overlap(taken, area)) return false;
        return true;
    }

    private bool Inside(Rectangle area) =>
        area.X >= bounds.X && area.Y >= bounds.Y && area.X + area.Width <= bounds.X + bounds.Width && area.Y + area.Height <= bounds.Y + bounds.Height;

    public static bool Overlap(Rectangle a, Rectangle b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}
