using System.Numerics;
using Common;
using Corvane.Headset.Physical;
using Corvane.Platform.Xr;

namespace Corvane.Lab.Scenarios;

/// <summary>
/// How far one headset's generated room lies from the physical room: every generated slab and box is taken
/// through the headset's ground-truth world-to-room transform and matched with the room entity it came from.
/// A box of an entity with a 3D box is compared corner by corner with that box, and the box of a flat top (a desk
/// seen from above) with that top extended down to the floor. A slab, a door and a window are compared through
/// their section in the entity's plane: the four corners of that section against the entity's rectangle, so the
/// slab thickness and the depth the generation rules give a frame are left aside. Each generated corner counts with its distance to the nearest ground-truth corner.
/// </summary>
public sealed record GeneratedRoomError(int Slabs, int Boxes, int ExpectedSlabs, int ExpectedBoxes, int BeyondQueryLimit,
    double MaxMillimetres, double MedianMillimetres, IReadOnlyList<string> Unmatched)
{
    /// <summary>Labels a flat entity turns into an obstacle box with; the other object labels need a 3D box.</summary>
    private static readonly HashSet<string> FlatObstacleLabels = new(StringComparer.Ordinal) { "DESK", "COUCH", "DOOR_FRAME", "WINDOW_FRAME" };

    private static readonly HashSet<string> BoxObstacleLabels = new(StringComparer.Ordinal)
        { "DESK", "COUCH", "DOOR_FRAME", "WINDOW_FRAME", "TABLE", "STORAGE", "OTHER" };

    public static GeneratedRoomError Measure(Room room, Pose worldToRoom, IReadOnlyList<StaticBox> slabs, IReadOnlyList<StaticBox> boxes)
    {
        // The entity query returns the first entities of the room layout only; the rest never reach the model.
        var queried = room.Entities.Take(SceneModelCaptureStrategy.MaxQuerySpaces).ToHashSet();
        var faces = new List<RoomEntity>([.. room.Walls.Where(queried.Contains), room.Floor, room.Ceiling]);
        var objects = room.Objects.Where(o => queried.Contains(o) && ConvertsToBox(o)).ToList();
        var distances = new List<double>();
        var unmatched = new List<string>();
        var floorLevel = room.Floor.Pose.Position.Y;
        Match(slabs, faces, worldToRoom, floorLevel, distances, unmatched, "slab");
        Match(boxes, objects, worldToRoom, floorLevel, distances, unmatched, "box");
        distances.Sort();
        return new GeneratedRoomError(slabs.Count, boxes.Count, faces.Count, objects.Count, room.Entities.Count - queried.Count,
            distances.Count == 0 ? double.NaN : distances[^1] * 1000,
            distances.Count == 0 ? double.NaN : distances[distances.Count / 2] * 1000,
            unmatched);
    }

    /// <summary>Whether capture turns the entity into an obstacle: a mapped label with a 3D box, or a flat one with a rectangle.</summary>
    public static bool ConvertsToBox(RoomEntity entity) =>
        entity.Box is not null ? BoxObstacleLabels.Contains(entity.Label) : FlatObstacleLabels.Contains(entity.Label);

    /// <summary>Pairs each generated object with the entity it lies closest to, each entity once.</summary>
    private static void Match(IReadOnlyList<StaticBox> generated, List<RoomEntity> entities, Pose worldToRoom, float floorLevel,
        List<double> distances, List<string> unmatched, string kind)
    {
        var left = new List<RoomEntity>(entities);
        foreach (var box in generated)
        {
            var inRoom = new StaticBox(worldToRoom.TransformPoint(box.Center), worldToRoom.Rotation * box.Rotation, box.Size);
            RoomEntity? best = null;
            double[] bestDistances = [];
            foreach (var entity in left)
            {
                var d = CornerDistances(inRoom, entity, floorLevel);
                if (best is null || d.Max() < bestDistances.Max()) (best, bestDistances) = (entity, d);
            }
            if (best is null)
            {
                unmatched.Add($"a generated {kind} at ({inRoom.Center.X:0.00}, {inRoom.Center.Y:0.00}, {inRoom.Center.Z:0.00}) that no entity of the room explains");
                continue;
            }
            left.Remove(best);
            distances.AddRange(bestDistances);
        }
        foreach (var entity in left)
            unmatched.Add($"{entity.Label} {entity.Uuid:D} has no generated {kind}");
    }

    private static bool IsTopReachingTheFloor(RoomEntity entity) =>
        entity.Label is not ("DOOR_FRAME" or "WINDOW_FRAME" or RoomEntity.WallLabel or RoomEntity.FloorLabel or RoomEntity.CeilingLabel)
        && MathF.Abs(entity.Pose.TransformDirection(Vector3.UnitZ).Y) > 0.99f;

    private static double[] CornerDistances(StaticBox box, RoomEntity entity, float floorLevel)
    {
        Vector3[] truth, made;
        if (entity.Box is { } b)
        {
            truth = BoxCorners(entity.Pose, b);
            made = box.Corners();
        }
        else if (IsTopReachingTheFloor(entity))
        {
            // A flat top (a desk seen from above) stands for the furniture beneath it, down to the floor.
            var top = RectangleCorners(entity.Pose, entity.Rectangle!.Value);
            truth = [.. top, .. top.Select(c => c with { Y = floorLevel })];
            made = box.Corners();
        }
        else
        {
            truth = RectangleCorners(entity.Pose, entity.Rectangle!.Value);
            made = SectionCorners(box, entity.Pose);
        }
        return made.Select(m => (double)truth.Min(t => Vector3.Distance(m, t))).ToArray();
    }

    private static Vector3[] BoxCorners(Pose pose, RoomBox box)
    {
        var corners = new Vector3[8];
        for (var i = 0; i < 8; i++)
            corners[i] = pose.TransformPoint(box.Position + new Vector3(
                (i & 1) == 0 ? 0 : box.Size.X, (i & 2) == 0 ? 0 : box.Size.Y, (i & 4) == 0 ? 0 : box.Size.Z));
        return corners;
    }

    private static Vector3[] RectangleCorners(Pose pose, RoomRectangle r) =>
    [
        pose.TransformPoint(new Vector3(r.X, r.Y, 0)),
        pose.TransformPoint(new Vector3(r.X + r.Width, r.Y, 0)),
        pose.TransformPoint(new Vector3(r.X + r.Width, r.Y + r.Height, 0)),
        pose.TransformPoint(new Vector3(r.X, r.Y + r.Height, 0)),
    ];

    /// <summary>The corners of the box's section through the plane of a flat entity, across the box axis nearest its normal.</summary>
    private static Vector3[] SectionCorners(StaticBox box, Pose plane)
    {
        var normal = plane.TransformDirection(Vector3.UnitZ);
        var axes = new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ };
        var across = 0;
        for (var i = 1; i < 3; i++)
            if (MathF.Abs(Vector3.Dot(Vector3.Transform(axes[i], box.Rotation), normal)) >
                MathF.Abs(Vector3.Dot(Vector3.Transform(axes[across], box.Rotation), normal)))
                across = i;
        var local = Vector3.Transform(plane.Position - box.Center, Quaternion.Conjugate(box.Rotation));
        var half = box.Size * 0.5f;
        var (u, v) = ((across + 1) % 3, (across + 2) % 3);
        var corners = new Vector3[4];
        for (var i = 0; i < 4; i++)
        {
            var point = new float[3];
            point[across] = Component(local, across);
            point[u] = (i & 1) == 0 ? -Component(half, u) : Component(half, u);
            point[v] = (i & 2) == 0 ? -Component(half, v) : Component(half, v);
            corners[i] = box.Center + Vector3.Transform(new Vector3(point[0], point[1], point[2]), box.Rotation);
        }
        return corners;
    }

    private static float Component(Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };
}
