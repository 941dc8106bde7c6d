using System.Numerics;
using Corvane.Headset.Physical;
using Corvane.Platform.Xr;

namespace Corvane.Headset.Tracking;

/// <summary>
/// Where a headset's tracking space sits in the physical room: chosen when the headset boots, at
/// floor level, with a heading. Tracked poses are the physical poses seen from this origin.
/// </summary>
public sealed class TrackingOrigin
{
    private const float WallMargin = 0.5f;

    public TrackingOrigin(Room room, Pose inRoom)
    {
        Room = room;
        InRoom = inRoom;
        _roomToTracking = inRoom.Inverse();
    }

    private readonly Pose _roomToTracking;

    public Room Room { get; }

    /// <summary>The tracking space's origin and axes in the room's frame.</summary>
    public Pose InRoom { get; }

    public float Heading => InRoom.Heading;

    /// <summary>A boot-time origin: a random floor point at least half a metre from the walls and a random heading.</summary>
    public static TrackingOrigin Choose(Room room, int seed)
    {
        var random = new Random(seed);
        var (min, max) = room.FloorExtent();
        var x = Between(random, min.X, max.X);
        var z = Between(random, min.Y, max.Y);
        var heading = (float)(random.NextDouble() * 360.0);
        return new TrackingOrigin(room, Pose.FromHeading(new Vector3(x, 0, z), heading));
    }

    public static TrackingOrigin At(Room room, Vector2 floorPoint, float headingDegrees) =>
        new(room, Pose.FromHeading(new Vector3(floorPoint.X, 0, floorPoint.Y), headingDegrees));

    public Pose ToTracking(Pose inRoom) => _roomToTracking.Compose(inRoom);

    public Vector3 ToTracking(Vector3 inRoom) => _roomToTracking.TransformPoint(inRoom);

    public Pose ToRoom(Pose inTracking) => InRoom.Compose(inTracking);

    public Vector3 ToRoom(Vector3 inTracking) => InRoom.TransformPoint(inTracking);

    private static float Between(Random random, float low, float high)
    {
        low += WallMargin;
        high -= WallMargin;
        if (high <= low)
            return (low + high) / 2;
        return low + (float)random.NextDouble() * (high - low);
    }
}
