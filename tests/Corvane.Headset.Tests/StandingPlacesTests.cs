using System.Numerics;
using Corvane.Headset.Physical;

namespace Corvane.Headset.Tests;

/// <summary>Where headsets boot: free floor, apart from each other, facing into the room.</summary>
public sealed class StandingPlacesTests
{
    [Theory]
    [InlineData("lab", 6)]
    [InlineData("annex", 4)]
    [InlineData("alcove", 6)]
    [InlineData("office", 4)]
    public void Headsets_booted_one_after_another_stand_on_free_floor_apart_facing_into_the_room(string roomName, int headsets)
    {
        for (var run = 0; run < 20; run++)
        {
            using var bench = new HeadsetRig();
            var room = bench.Physical.GetOrLoadRoom(roomName);
            var booted = Enumerable.Range(0, headsets)
                .Select(i => bench.Boot($"h{i}", new HeadsetOptions { Room = roomName, OriginSeed = run * 100 + i }).Headset)
                .ToList();

            var (min, max) = room.FloorExtent();
            var centre = (min + max) / 2;
            var spots = booted.Select(h => new Vector2(h.HeadInRoom.Position.X, h.HeadInRoom.Position.Z)).ToList();
            foreach (var (headset, spot) in booted.Zip(spots))
            {
                Assert.All(room.Objects, o => Assert.False(Covers(o, spot), $"{headset.Profile.Name} boots inside {o.Label} at {spot}"));
                Assert.True(InsideWalls(room, spot), $"{headset.Profile.Name} boots outside the walls of {roomName} at {spot}");
                Assert.InRange(spot.X, min.X + StandingPlaces.WallClearance, max.X - StandingPlaces.WallClearance);
                Assert.InRange(spot.Y, min.Y + StandingPlaces.WallClearance, max.Y - StandingPlaces.WallClearance);
                // Right at the centre every heading faces into the room.
                if (Vector2.Distance(spot, centre) < StandingPlaces.BodyRadius) continue;
                var toCentre = MathF.Atan2(centre.X - spot.X, centre.Y - spot.Y) * 180f / MathF.PI;
                var off = MathF.Abs(((headset.HeadInRoom.Heading - toCentre) % 360f + 540f) % 360f - 180f);
                Assert.True(off <= StandingPlaces.HeadingSpread + 0.01f, $"{headset.Profile.Name} faces {off:0}° away from the room's centre");
            }
            for (var i = 0; i < spots.Count; i++)
                for (var j = i + 1; j < spots.Count; j++)
                    Assert.True(Vector2.Distance(spots[i], spots[j]) >= StandingPlaces.Spacing,
                        $"h{i} and h{j} boot {Vector2.Distance(spots[i], spots[j]):0.00} m apart in {roomName}");
        }
    }

    /// <summary>Whether a ray from the spot along +X crosses the walls' feet an odd number of times.</summary>
    private static bool InsideWalls(Room room, Vector2 spot)
    {
        var crossings = 0;
        foreach (var wall in room.Walls)
        {
            var r = wall.Rectangle!.Value;
            var a = wall.Pose.TransformPoint(new Vector3(r.X, r.Y, 0));
            var b = wall.Pose.TransformPoint(new Vector3(r.X + r.Width, r.Y, 0));
            if ((a.Z > spot.Y) == (b.Z > spot.Y)) continue;
            var x = a.X + (spot.Y - a.Z) / (b.Z - a.Z) * (b.X - a.X);
            if (x > spot.X) crossings++;
        }
        return crossings % 2 == 1;
    }

    /// <summary>Whether the object's box or rectangle, seen from above, covers the spot.</summary>
    private static bool Covers(RoomEntity entity, Vector2 spot)
    {
        // Collects opposite corners in the entity's own space and compares their extent in the
        // room with the spot. The entity needs a box or a rectangle, because Min throws on an
        // empty list.
        var corners = new List<Vector3>();
        if (entity.Box is { } b)
            corners.AddRange([b.Position, b.Position + b.Size]);
        if (entity.Rectangle is { } r)
            corners.AddRange([new Vector3(r.X, r.Y, 0), new Vector3(r.X + r.Width, r.Y + r.Height, 0)]);
        var points = corners.Select(c => entity.Pose.TransformPoint(c)).ToList();
        return spot.X >= points.Min(p => p.X) && spot.X <= points.Max(p => p.X)
            && spot.Y >= points.Min(p => p.Z) && spot.Y <= points.Max(p => p.Z);
    }
}
