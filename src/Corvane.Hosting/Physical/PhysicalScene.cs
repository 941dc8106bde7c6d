using System.Numerics;
using Corvane.Engine;
using Corvane.Headset.Physical;
using Corvane.Platform.Xr;

namespace Corvane.Hosting.Physical;

/// <summary>
/// The physical room as boxes in the room's frame: walls, floor and ceiling as slabs behind their faces,
/// furniture as its box (or a slab with legs when only its top is known), frames as thin panels; and the
/// people, built by <see cref="PersonFigure"/>.
/// </summary>
public static class PhysicalScene
{
    public readonly record struct Part(Vector3 Center, Quaternion Rotation, Vector3 Size, Color Color);

    private const float SlabThickness = 0.06f;

    private static readonly Color Wall = new(0.80f, 0.78f, 0.74f);
    private static readonly Color Floor = new(0.55f, 0.45f, 0.36f);
    private static readonly Color Ceiling = new(0.92f, 0.92f, 0.90f);

    private static readonly Color[] Shirts =
    [
        new(0.85f, 0.30f, 0.25f), new(0.25f, 0.50f, 0.85f), new(0.30f, 0.70f, 0.35f), new(0.85f, 0.65f, 0.20f),
        new(0.60f, 0.35f, 0.75f), new(0.25f, 0.70f, 0.70f),
    ];

    public static Color ColorOf(string label) => label switch
    {
        "DESK" => new Color(0.62f, 0.45f, 0.30f),
        "TABLE" => new Color(0.70f, 0.52f, 0.34f),
        "COUCH" => new Color(0.35f, 0.42f, 0.55f),
        "STORAGE" => new Color(0.58f, 0.58f, 0.62f),
        "BED" => new Color(0.75f, 0.70f, 0.80f),
        "SCREEN" => new Color(0.10f, 0.10f, 0.12f),
        "LAMP" => new Color(0.95f, 0.90f, 0.70f),
        "PLANT" => new Color(0.30f, 0.60f, 0.30f),
        "DOOR_FRAME" => new Color(0.50f, 0.36f, 0.24f),
        "WINDOW_FRAME" => new Color(0.65f, 0.80f, 0.92f),
        "WALL_ART" => new Color(0.80f, 0.40f, 0.45f),
        _ => new Color(0.60f, 0.60f, 0.55f),
    };

    public static Color ShirtOf(int personIndex) => Shirts[personIndex % Shirts.Length];

    public static List<Part> Room(Room room)
    {
        var parts = new List<Part>();
        foreach (var wall in room.Walls) AddSlab(parts, wall, Wall, SlabThickness, behind: true);
        AddSlab(parts, room.Floor, Floor, SlabThickness, behind: true);
        AddSlab(parts, room.Ceiling, Ceiling, SlabThickness, behind: true);
        foreach (var entity in room.Objects)
        {
            var color = ColorOf(entity.Label);
            if (entity.Box is { } box)
                parts.Add(new Part(entity.Pose.TransformPoint(box.Position + box.Size / 2), entity.Pose.Rotation, box.Size, color));
            else if (entity.Label.EndsWith("_FRAME", StringComparison.Ordinal))
                AddSlab(parts, entity, color, 0.02f, behind: false);
            else
                AddTopWithLegs(parts, entity, color);
        }
        return parts;
    }

    /// <summary>A wearer as a person (<see cref="PersonFigure"/>), in their shirt's colour.</summary>
    public static void AddPerson(List<Part> parts, Wearer wearer, int index, bool withBody) =>
        PersonFigure.Add(parts, wearer, ShirtOf(index), withBody);

    private static void AddSlab(List<Part> parts, RoomEntity entity, Color color, float thickness, bool behind)
    {
        if (entity.Rectangle is not { } rect) return;
        float z = behind ? -thickness / 2 : thickness / 2;
        var center = entity.Pose.TransformPoint(new Vector3(rect.X + rect.Width / 2, rect.Y + rect.Height / 2, z));
        parts.Add(new Part(center, entity.Pose.Rotation, new Vector3(rect.Width, rect.Height, thickness), color));
    }

    private static void AddTopWithLegs(List<Part> parts, RoomEntity entity, Color color)
    {
        AddSlab(parts, entity, color, 0.04f, behind: true);
        if (entity.Rectangle is not { } rect) return;
        var pose = entity.Pose;
        if (Vector3.Transform(Vector3.UnitZ, pose.Rotation).Y < 0.9f || pose.Position.Y < 0.2f) return;
        float legHeight = pose.Position.Y - 0.04f;
        foreach (var (x, y) in new[] { (rect.X + 0.05f, rect.Y + 0.05f), (rect.X + rect.Width - 0.05f, rect.Y + 0.05f),
                     (rect.X + 0.05f, rect.Y + rect.Height - 0.05f), (rect.X + rect.Width - 0.05f, rect.Y + rect.Height - 0.05f) })
        {
            var top = pose.TransformPoint(new Vector3(x, y, 0));
            parts.Add(new Part(top with { Y = legHeight / 2 }, Quaternion.Identity, new Vector3(0.05f, legHeight, 0.05f), color));
        }
    }
}
