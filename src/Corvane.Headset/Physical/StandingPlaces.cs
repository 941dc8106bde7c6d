using System.Numerics;

namespace Corvane.Headset.Physical;

/// <summary>
/// Where a person can stand in a room: on the floor, clear of the walls and the furniture, apart from the people
/// already there, and facing into the room, as someone putting a headset on would.
/// </summary>
public static class StandingPlaces
{
    /// <summary>Clear floor kept between a standing place and a wall.</summary>
    public const float WallClearance = 0.5f;

    /// <summary>Half a person's width: clear floor kept between a standing place and the furniture.</summary>
    public const float BodyRadius = 0.3f;

    /// <summary>How far apart people stand when the room has the space.</summary>
    public const float Spacing = 1.0f;

    /// <summary>How far a heading may stray from the room's centre: facing into the room, not straight at its middle.</summary>
    public const float HeadingSpread = 45f;

    private const int Tries = 400;

    /// <summary>
    /// A free spot of floor (room x, z) and a heading in degrees facing into the room. Spots closer than
    /// <see cref="Spacing"/> to a taken one are avoided while others exist; in a crowded room the spot farthest from
    /// the others wins.
    /// </summary>
    public static (Vector2 Spot, float Heading) Choose(Room room, IReadOnlyCollection<Vector2> taken, Random random)
    {
        var (min, max) = room.FloorExtent();
        var centre = (min + max) / 2;
        var footprints = room.Objects.Select(FootprintOf).ToList();
        var walls = room.Walls.Select(WallLine.Of).ToList();
        Vector2? best = null;
        var bestDistance = -1f;
        for (var i = 0; i < Tries; i++)
        {
            var spot = new Vector2(Between(random, min.X, max.X), Between(random, min.Y, max.Y));
            if (footprints.Exists(f => f.Contains(spot)) || !WallLine.Inside(walls, spot)) continue;
            var nearest = taken.Count == 0 ? float.MaxValue : taken.Min(t => Vector2.Distance(t, spot));
            if (nearest >= Spacing) return (spot, FacingInto(centre, spot, random));
            if (nearest > bestDistance) (best, bestDistance) = (spot, nearest);
        }
        var chosen = best ?? centre;
        return (chosen, FacingInto(centre, chosen, random));
    }

    /// <summary>The floor a room object covers, seen from above, widened by a person's half width.</summary>
    private static Footprint FootprintOf(RoomEntity entity)
    {
        var corners = new List<Vector3>();
        if (entity.Box is { } box)
            for (var c = 0; c < 8; c++)
                corners.Add(box.Position + new Vector3(
                    (c & 1) == 0 ? 0 : box.Size.X, (c & 2) == 0 ? 0 : box.Size.Y, (c & 4) == 0 ? 0 : box.Size.Z));
        if (entity.Rectangle is { } rect)
        {
            corners.Add(new Vector3(rect.X, rect.Y, 0));
            corners.Add(new Vector3(rect.X + rect.Width, rect.Y, 0));
            corners.Add(new Vector3(rect.X, rect.Y + rect.Height, 0));
            corners.Add(new Vector3(rect.X + rect.Width, rect.Y + rect.Height, 0));
        }
        var low = new Vector2(float.MaxValue);
        var high = new Vector2(float.MinValue);
        foreach (var corner in corners)
        {
            var inRoom = entity.Pose.TransformPoint(corner);
            low = Vector2.Min(low, new Vector2(inRoom.X, inRoom.Z));
            high = Vector2.Max(high, new Vector2(inRoom.X, inRoom.Z));
        }
        return new Footprint(low - new Vector2(BodyRadius), high + new Vector2(BodyRadius));
    }

    private static float FacingInto(Vector2 centre, Vector2 spot, Random random)
    {
        var toCentre = centre - spot;
        var spread = (float)(random.NextDouble() * 2 - 1) * HeadingSpread;
        if (toCentre.Length() < BodyRadius) return (float)(random.NextDouble() * 360.0);
        var heading = MathF.Atan2(toCentre.X, toCentre.Y) * 180f / MathF.PI + spread;
        return (heading % 360f + 360f) % 360f;
    }

    private static float Between(Random random, float low, float high)
    {
        low += WallClearance;
        high -= WallClearance;
        if (high <= low)
            return (low + high) / 2;
        return low + (float)random.NextDouble() * (high - low);
    }

    /// <summary>A wall seen from above: the segment along its foot and its normal into the room.</summary>
    private readonly record struct WallLine(Vector2 From, Vector2 To, Vector2 Inward)
    {
        public static WallLine Of(RoomEntity wall)
        {
            var (from, to) = Room.FootOf(wall);
            var normal = wall.Pose.TransformDirection(Vector3.UnitZ);
            return new WallLine(new Vector2(from.X, from.Z), new Vector2(to.X, to.Z), new Vector2(normal.X, normal.Z));
        }

        /// <summary>
        /// Whether a spot is inside the walls and clear of them: in front of the nearest wall (which tells inside from
        /// outside also in a room that is not a rectangle, such as an L) and at least the clearance from every wall.
        /// The floor's rectangle alone would also take the corner an L leaves out.
        /// </summary>
        public static bool Inside(List<WallLine> walls, Vector2 spot)
        {
            WallLine? nearest = null;
            var nearestDistance = float.MaxValue;
            foreach (var wall in walls)
            {
                var distance = Vector2.Distance(spot, wall.NearestPoint(spot));
                if (distance < WallClearance) return false;
                if (distance < nearestDistance) (nearest, nearestDistance) = (wall, distance);
            }
            return nearest is not { } n || Vector2.Dot(spot - n.NearestPoint(spot), n.Inward) > 0;
        }

        private Vector2 NearestPoint(Vector2 spot)
        {
            var along = To - From;
            var t = along.LengthSquared() > 0 ? Math.Clamp(Vector2.Dot(spot - From, along) / along.LengthSquared(), 0f, 1f) : 0f;
            return From + t * along;
        }
    }

    private readonly record struct Footprint(Vector2 Low, Vector2 High)
    {
        public bool Contains(Vector2 spot) => spot.X >= Low.X && spot.X <= High.X && spot.Y >= Low.Y && spot.Y <= High.Y;
    }
}
