using System.Numerics;
using Corvane.Platform.Xr;

namespace Corvane.Headset.Physical;

/// <summary>A flat extent in an entity's own X/Y plane: (X, Y) is its corner relative to the pose.</summary>
public readonly record struct RoomRectangle(float X, float Y, float Width, float Height);

/// <summary>A box in an entity's own frame: Position is its minimum corner relative to the pose.</summary>
public readonly record struct RoomBox(Vector3 Position, Vector3 Size);

/// <summary>
/// One thing of the physical room's scene model: a wall face, the floor, the ceiling, a piece of
/// furniture or a frame. Its pose is in the room's physical frame; its local Z is the face normal
/// (into the room) for flat entities. It has a 2D rectangle, a 3D box or both.
/// </summary>
public sealed record RoomEntity(
    Guid Uuid,
    string Label,
    Pose Pose,
    RoomRectangle? Rectangle,
    RoomBox? Box,
    bool StartsLocatable)
{
    public const string WallLabel = "WALL_FACE";
    public const string FloorLabel = "FLOOR";
    public const string CeilingLabel = "CEILING";
}
