using System.Numerics;

namespace Corvane.Headset.Physical;

/// <summary>
/// A physical room: its walls, floor, ceiling and objects, all posed in the room's own frame
/// (metres, Y up, the floor at y = 0). Rooms in different locations share no frame.
/// </summary>
public sealed class Room
{
    public Room(string name, string location, IReadOnlyList<RoomEntity> walls, RoomEntity floor,
        RoomEntity ceiling, IReadOnlyList<RoomEntity> objects)
    {
        Name = name;
        Location = location;
        Walls = walls;
        Floor = floor;
        Ceiling = ceiling;
        Objects = objects;
        Entities = [.. walls, floor, ceiling, .. objects];
    }

    public string Name { get; }

    /// <summary>Where the room is, in words; people in rooms of different locations are not co-located.</summary>
    public string Location { get; }

    public IReadOnlyList<RoomEntity> Walls { get; }
    public RoomEntity Floor { get; }
    public RoomEntity Ceiling { get; }
    public IReadOnlyList<RoomEntity> Objects { get; }

    /// <summary>Every entity: walls, floor, ceiling, then objects, in file order.</summary>
    public IReadOnlyList<RoomEntity> Entities { get; }

    public RoomEntity? FindEntity(Guid uuid)
    {
        foreach (var entity in Entities)
            if (entity.Uuid == uuid)
                return entity;
        return null;
    }

    /// <summary>The four corners of the floor rectangle, in the room frame, lifted to the given height.</summary>
    public Vector3[] FloorCorners(float height = 0f)
    {
        var rect = Floor.Rectangle!.Value;
        var pose = Floor.Pose;
        Vector3[] corners =
        [
            pose.TransformPoint(new Vector3(rect.X, rect.Y, 0)),
            pose.TransformPoint(new Vector3(rect.X + rect.Width, rect.Y, 0)),
            pose.TransformPoint(new Vector3(rect.X + rect.Width, rect.Y + rect.Height, 0)),
            pose.TransformPoint(new Vector3(rect.X, rect.Y + rect.Height, 0)),
        ];
        for (var i = 0; i < corners.Length; i++)
            corners[i].Y = height;
        return corners;
    }

    /// <summary>Where a wall meets the floor: the bottom edge of its rectangle, in the room frame.</summary>
    public static (Vector3 From, Vector3 To) FootOf(RoomEntity wall)
    {
        var rect = wall.Rectangle!.Value;
        return (wall.Pose.TransformPoint(new Vector3(rect.X, rect.Y, 0)), wall.Pose.TransformPoint(new Vector3(rect.X + rect.Width, rect.Y, 0)));
    }

    /// <summary>The horizontal extent of the floor: minimum and maximum X and Z in the room frame.</summary>
    public (Vector2 Min, Vector2 Max) FloorExtent()
    {
        var corners = FloorCorners();
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in corners)
        {
            min = Vector2.Min(min, new Vector2(c.X, c.Z));
            max = Vector2.Max(max, new Vector2(c.X, c.Z));
        }
        return (min, max);
    }
}
