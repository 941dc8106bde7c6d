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

    /// <summary>
    /// A boot-time origin where the headset is put on: a free spot of floor, clear of the walls, the furniture and the
    /// people at <paramref name="taken"/> (room x, z), facing into the room.
    /// </summary>
    public static TrackingOrigin Choose(Room room, int seed, IReadOnlyCollection<Vector2>? taken = null)
    {
        var (spot, heading) = StandingPlaces.Choose(room, taken ?? [], new Random(seed));
        return At(room, spot, heading);
    }

    public static TrackingOrigin At(Room room, Vector2 floorPoint, float headingDegrees) =>
        new(room, Pose.FromHeading(new Vector3(floorPoint.X, 0, floorPoint.Y), headingDegrees));

    public Pose ToTracking(Pose inRoom) => _roomToTracking.Compose(inRoom);

    public Vector3 ToTracking(Vector3 inRoom) => _roomToTracking.TransformPoint(inRoom);

    public Pose ToRoom(Pose inTracking) => InRoom.Compose(inTracking);

    public Vector3 ToRoom(Vector3 inTracking) => InRoom.TransformPoint(inTracking);
}
