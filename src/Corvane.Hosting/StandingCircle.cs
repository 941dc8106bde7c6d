using System.Numerics;
using Corvane.Headset.Physical;
using Corvane.Platform.Xr;

namespace Corvane.Hosting;

/// <summary>Places around a room's centre at eye height, each facing the centre; successive places go round the room.</summary>
public static class StandingCircle
{
    /// <summary>How far from the room's centre the places are.</summary>
    public const float Radius = 1.4f;

    public static Pose Place(Room room, int place)
    {
        var (min, max) = room.FloorExtent();
        var centre = (min + max) / 2;
        var angle = place * 137.5f * MathF.PI / 180f;
        var spot = new Vector3(centre.X + Radius * MathF.Sin(angle), Wearer.StandingEyeHeight, centre.Y + Radius * MathF.Cos(angle));
        var toCentre = new Vector3(centre.X, spot.Y, centre.Y) - spot;
        var heading = MathF.Atan2(toCentre.X, toCentre.Z) * 180f / MathF.PI;
        return Pose.FromHeading(spot, heading);
    }

    /// <summary>A headset's tracking origin when it is put on at <paramref name="place"/>: on the floor there, facing the centre.</summary>
    public static (Vector2 FloorPoint, float Heading) Origin(Room room, int place)
    {
        var pose = Place(room, place);
        return (new Vector2(pose.Position.X, pose.Position.Z), pose.Heading);
    }
}
