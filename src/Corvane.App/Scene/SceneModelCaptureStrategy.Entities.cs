using System.Numerics;
using Corvane.Engine;
using Corvane.Platform.SceneModel;
using Corvane.Platform.Xr;
using Corvane.Platform.Xr.Tracking;

namespace Common;

/// <summary>Turns one located scene entity into a wall, the floor, the ceiling or an obstacle of the capture.</summary>
public sealed partial class SceneModelCaptureStrategy
{
    private static readonly Dictionary<string, ObstacleType> _obstacleTypeMap = new(StringComparer.Ordinal)
    {
        ["DESK"] = ObstacleType.Desk,
        ["COUCH"] = ObstacleType.Couch,
        ["DOOR_FRAME"] = ObstacleType.Door,
        ["WINDOW_FRAME"] = ObstacleType.Window,
        ["TABLE"] = ObstacleType.Table,
        ["STORAGE"] = ObstacleType.Storage,
        ["OTHER"] = ObstacleType.Other,
    };

    // Labels that a flat entity turns into an obstacle; the others of the map need a 3D box.
    private static readonly HashSet<string> _flatObstacleLabels = new(StringComparer.Ordinal)
    {
        "DESK", "COUCH", "DOOR_FRAME", "WINDOW_FRAME",
    };

    private void AddEntityToRoom(RoomCapture capture, ulong space)
    {
        var log = World.Log;
        log.Info($"Adding entity for space [{space}]");
        var runtime = Runtime;
        runtime.GetSpaceComponentStatus(space, SpaceComponentType.Locatable, out var locatable, out _);
        if (!locatable)
        {
            log.Warning($"Entity [{space}] is not Locatable!");
            return;
        }
        if (!runtime.TryLocateSpace(space, out var trackingPose))
        {
            log.Warning($"TryLocateSpace failed [{space}]");
            return;
        }
        var worldPose = World.MainCamera is { } camera ? TrackingSpacePose.ToWorld(trackingPose, camera) : trackingPose;

        runtime.GetSpaceSemanticLabels(space, out var labels);
        log.Info($"GetSpaceSemanticLabels space [{space}] labels [{labels}]");
        runtime.GetSpaceComponentStatus(space, SpaceComponentType.Bounded2D, out var bounded2d, out _);
        log.Info($"{nameof(AddEntityToRoom)} space: [{space}] bounded2dEnabled [{bounded2d}]");
        runtime.GetSpaceComponentStatus(space, SpaceComponentType.Bounded3D, out var bounded3d, out _);
        log.Info($"{nameof(AddEntityToRoom)} space: [{space}] bounded3dEnabled [{bounded3d}]");

        if (bounded3d)
        {
            var success = runtime.GetSpaceBoundingBox3D(space, out var box);
            log.Info($"GetSpaceBoundingBox3D success [{success}]");
            if (success) Add3DEntityToRoom(capture, box, worldPose, labels);
        }
        else if (bounded2d)
        {
            var success = runtime.GetSpaceBoundingBox2D(space, out var rect);
            log.Info($"GetSpaceBoundingBox2D success [{success}]");
            if (success) Add2DEntityToRoom(capture, rect, worldPose, labels);
        }
        else log.Warning($"{nameof(AddEntityToRoom)} entity has no bounding box - space: [{space}]");
    }

    private void Add3DEntityToRoom(RoomCapture capture, Boundsf boundsf, Pose worldPose, string labels)
    {
        if (_obstacleTypeMap.TryGetValue(labels, out var type))
            capture.AddObstacle(CreateObstacle(worldPose, boundsf, labels, type), flat: false);
        else
            World.Log.Warning($"{nameof(Add3DEntityToRoom)} Unhandled labels: [{labels}]");
    }

    private void Add2DEntityToRoom(RoomCapture capture, Rectf rectf, Pose worldPose, string labels)
    {
        switch (labels)
        {
            case "WALL_FACE":
                capture.AddWall(CreatePlane(rectf, worldPose, labels));
                break;
            case "FLOOR":
                capture.Scene.floor = CreatePlane(rectf, worldPose, labels);
                break;
            case "CEILING":
                capture.Scene.ceiling = CreatePlane(rectf, worldPose, labels);
                break;
            default:
                if (_flatObstacleLabels.Contains(labels))
                {
                    var type = _obstacleTypeMap[labels];
                    // Only a top is measured from the floor; a door or window frame keeps its slab depth.
                    capture.AddObstacle(CreateObstacle(worldPose, rectf, labels, type), flat: !IsFrame(type));
                }
                else
                    World.Log.Warning($"{nameof(Add2DEntityToRoom)} Unhandled labels: [{labels}]");
                break;
        }
    }

    /// <summary>
    /// A flat top (a desk or couch seen from above) with its height above the captured floor as its depth. The
    /// world's level y = 0 is the shared anchor's height once aligned, not the floor, so a desk top's box would
    /// otherwise reach from the top up or down to the anchor, inside out when the anchor is higher. Without a floor
    /// the world level stays (the capture then does not ask).
    /// </summary>
    private static Obstacle MeasuredFromFloor(Obstacle obstacle, Plane floor)
    {
        obstacle.boundingBox = FlatBox(obstacle.boundingBox, MathF.Max(0f, obstacle.position.Y - floor.position.Y));
        return obstacle;
    }

    private static Plane CreatePlane(Rectf rectf, Pose worldPose, string labels) => new()
    {
        position = worldPose.Position,
        rotation = worldPose.Rotation,
        rect = rectf,
    };

    /// <summary>
    /// A flat obstacle, its box centred on its rectangle. A door or window frame is a slab as thin as a wall's,
    /// centred on its plane; any other flat entity is a top whose box reaches down from it (along its own −Z, the
    /// face normal turned away) by the height of its pose above the world's level y = 0.
    /// </summary>
    private static Obstacle CreateObstacle(Pose worldPose, Rectf rectf, string labels, ObstacleType obstacleType)
    {
        var face = new Bounds(
            new Vector3(rectf.X + rectf.Width * 0.5f, rectf.Y + rectf.Height * 0.5f, 0f),
            new Vector3(rectf.Width * 0.5f, rectf.Height * 0.5f, WorldGenerationController.SlabThickness * 0.5f));
        return new Obstacle
        {
            position = worldPose.Position,
            rotation = worldPose.Rotation,
            type = obstacleType,
            boundingBox = IsFrame(obstacleType) ? face : FlatBox(face, worldPose.Position.Y),
        };
    }

    /// <summary>An obstacle with a 3D box: the box's centre and half sizes in the obstacle's own frame.</summary>
    private static Obstacle CreateObstacle(Pose worldPose, Boundsf boundsf, string labels, ObstacleType obstacleType) => new()
    {
        position = worldPose.Position,
        rotation = worldPose.Rotation,
        type = obstacleType,
        boundingBox = new Bounds(boundsf.Position + boundsf.Size * 0.5f, boundsf.Size * 0.5f),
    };

    private static bool IsFrame(ObstacleType type) => type is ObstacleType.Door or ObstacleType.Window;

    /// <summary>A flat top's box of the given depth, hanging below its rectangle.</summary>
    private static Bounds FlatBox(Bounds face, float depth) =>
        new(face.Center with { Z = -depth * 0.5f }, face.Extents with { Z = depth * 0.5f });
}
