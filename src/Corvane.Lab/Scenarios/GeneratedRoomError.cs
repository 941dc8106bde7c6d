using System.Numerics;
using Common;
using Corvane.Headset.Physical;
using Corvane.Platform.Xr;

namespace Corvane.Lab.Scenarios;

/// <summary>
/// How far one headset's generated room lies from the physical room, entity by entity: every generated slab and box
/// is taken through the headset's ground-truth world-to-room transform and matched with the room entity it came from,
/// then compared with the space that entity fills. An entity with a 3D box fills that box; a flat top (a desk seen
/// from above) fills the space from it down to the floor; a wall, the floor, the ceiling, a door and a window fill a
/// slab of the generation's thickness over their rectangle. The distance of an entity is the farthest any corner of
/// either box lies from the other box's nearest corner (so a box too small, too large or shifted all count); its
/// angle is the largest angle between an axis of the generated box and the nearest axis of the entity's.
/// </summary>
public sealed record GeneratedRoomError(int Slabs, int Boxes, int ExpectedSlabs, int ExpectedBoxes, int BeyondQueryLimit,
    IReadOnlyList<EntityError> Entities, IReadOnlyList<string> Unmatched)
{
    /// <summary>Labels a flat entity turns into an obstacle box with; the other object labels need a 3D box.</summary>
    private static readonly HashSet<string> FlatObstacleLabels = new(StringComparer.Ordinal) { "DESK", "COUCH", "DOOR_FRAME", "WINDOW_FRAME" };

    private static readonly HashSet<string> BoxObstacleLabels = new(StringComparer.Ordinal)
        { "DESK", "COUCH", "DOOR_FRAME", "WINDOW_FRAME", "TABLE", "STORAGE", "OTHER" };

    /// <summary>The largest distance of any entity, in millimetres; NaN when nothing was matched.</summary>
    public double MaxMillimetres => Entities.Count == 0 ? double.NaN : Entities.Max(e => e.Millimetres);

    /// <summary>The median of the entities' distances, in millimetres.</summary>
    public double MedianMillimetres => Entities.Count == 0 ? double.NaN : Entities.Select(e => e.Millimetres).Order().ElementAt(Entities.Count / 2);

    /// <summary>The largest angle of any entity, in degrees; NaN when nothing was matched.</summary>
    public double MaxDegrees => Entities.Count == 0 ? double.NaN : Entities.Max(e => e.Degrees);

    /// <summary>The entity farthest off; null when nothing was matched.</summary>
    public EntityError? WorstByDistance => Entities.MaxBy(e => e.Millimetres);

    /// <summary>The entity turned farthest; null when nothing was matched.</summary>
    public EntityError? WorstByAngle => Entities.MaxBy(e => e.Degrees);

    public static GeneratedRoomError Measure(Room room, Pose worldToRoom, IReadOnlyList<StaticBox> slabs, IReadOnlyList<StaticBox> boxes)
    {
        // The entity query returns the first entities of the room layout only; the rest never reach the model.
        var queried = room.Entities.Take(SceneModelCaptureStrategy.MaxQuerySpaces).ToHashSet();
        var faces = new List<RoomEntity>([.. room.Walls.Where(queried.Contains), room.Floor, room.Ceiling]);
        var objects = room.Objects.Where(o => queried.Contains(o) && ConvertsToBox(o)).ToList();
        var entities = new List<EntityError>();
        var unmatched = new List<string>();
        var floorLevel = room.Floor.Pose.Position.Y;
        Match(slabs, faces, worldToRoom, floorLevel, entities, unmatched, "slab");
        Match(boxes, objects, worldToRoom, floorLevel, entities, unmatched, "box");
        return new GeneratedRoomError(slabs.Count, boxes.Count, faces.Count, objects.Count, room.Entities.Count - queried.Count,
            entities, unmatched);
    }

    /// <summary>Whether capture turns the entity into an obstacle: a mapped label with a 3D box, or a flat one with a rectangle.</summary>
    public static bool ConvertsToBox(RoomEntity entity) =>
        entity.Box is not null ? BoxObstacleLabels.Contains(entity.Label) : FlatObstacleLabels.Contains(entity.Label);

    /// <summary>The space an entity fills, in the room frame, as a box.</summary>
    public static StaticBox SpaceOf(RoomEntity entity, float floorLevel)
    {
        var pose = entity.Pose;
        if (entity.Box is { } box)
            return new StaticBox(pose.TransformPoint(box.Position + box.Size * 0.5f), pose.Rotation, box.Size);
        var rect = entity.Rectangle!.Value;
        var middle = new Vector3(rect.X + rect.Width * 0.5f, rect.Y + rect.Height * 0.5f, 0f);
        if (IsTopReachingTheFloor(entity))
        {
            var depth = MathF.Max(0f, pose.Position.Y - floorLevel);
            return new StaticBox(pose.TransformPoint(middle with { Z = -depth * 0.5f }), pose.Rotation, new Vector3(rect.Width, rect.Height, depth));
        }
        return new StaticBox(pose.TransformPoint(middle), pose.Rotation, new Vector3(rect.Width, rect.Height, WorldGenerationController.SlabThickness));
    }

    /// <summary>Pairs each generated object with the entity it lies closest to, each entity once.</summary>
    private static void Match(IReadOnlyList<StaticBox> generated, List<RoomEntity> entities, Pose worldToRoom, float floorLevel,
        List<EntityError> matched, List<string> unmatched, string kind)
    {
        var left = entities.Select(e => (Entity: e, Space: SpaceOf(e, floorLevel))).ToList();
        foreach (var box in generated)
        {
            var inRoom = new StaticBox(worldToRoom.TransformPoint(box.Center), worldToRoom.Rotation * box.Rotation, box.Size);
            var best = -1;
            var bestDistance = double.PositiveInfinity;
            for (var i = 0; i < left.Count; i++)
            {
                var distance = Distance(inRoom, left[i].Space);
                if (distance < bestDistance) (best, bestDistance) = (i, distance);
            }
            if (best < 0)
            {
                unmatched.Add($"a generated {kind} at ({inRoom.Center.X:0.00}, {inRoom.Center.Y:0.00}, {inRoom.Center.Z:0.00}) that no entity of the room explains");
                continue;
            }
            matched.Add(new EntityError(left[best].Entity, bestDistance * 1000, Degrees(inRoom.Rotation, left[best].Space.Rotation))
            {
                Space = left[best].Space,
                Generated = inRoom,
            });
            left.RemoveAt(best);
        }
        foreach (var (entity, _) in left)
            unmatched.Add($"{EntityError.NameOf(entity)} has no generated {kind}");
    }

    private static bool IsTopReachingTheFloor(RoomEntity entity) =>
        entity.Label is not ("DOOR_FRAME" or "WINDOW_FRAME" or RoomEntity.WallLabel or RoomEntity.FloorLabel or RoomEntity.CeilingLabel)
        && MathF.Abs(entity.Pose.TransformDirection(Vector3.UnitZ).Y) > 0.99f;

    /// <summary>The farthest any corner of either box lies from the nearest corner of the other, in metres.</summary>
    private static double Distance(StaticBox a, StaticBox b)
    {
        var ca = a.Corners();
        var cb = b.Corners();
        static double Farthest(Vector3[] from, Vector3[] to) => from.Max(f => (double)to.Min(t => Vector3.Distance(f, t)));
        return Math.Max(Farthest(ca, cb), Farthest(cb, ca));
    }

    /// <summary>The largest angle between an axis of <paramref name="made"/> and the nearest axis of <paramref name="truth"/>, as lines, in degrees.</summary>
    private static double Degrees(Quaternion made, Quaternion truth)
    {
        Vector3[] axes = [Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ];
        var worst = 0.0;
        foreach (var axis in axes)
        {
            var m = Vector3.Normalize(Vector3.Transform(axis, made));
            var nearest = axes.Min(t =>
            {
                var u = Vector3.Normalize(Vector3.Transform(t, truth));
                return Math.Atan2(Vector3.Cross(m, u).Length(), Math.Abs(Vector3.Dot(m, u)));
            });
            worst = Math.Max(worst, nearest);
        }
        return worst * 180.0 / Math.PI;
    }
}

/// <summary>How far one entity's generated object lies from it (millimetres) and how far it is turned from it (degrees).</summary>
public sealed record EntityError(RoomEntity Entity, double Millimetres, double Degrees)
{
    public string Name => NameOf(Entity);

    /// <summary>The space the entity fills and the generated object matched with it, both in the room frame.</summary>
    public StaticBox? Space { get; init; }

    public StaticBox? Generated { get; init; }

    /// <summary>An entity as a report names it: its label and the start of its UUID, enough to find it in the room file.</summary>
    public static string NameOf(RoomEntity entity) => $"{entity.Label} {entity.Uuid.ToString("D")[..8]}";
}
