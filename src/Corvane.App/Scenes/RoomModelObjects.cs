using Common;
using Corvane.App.Anchors;
using Corvane.Engine;

namespace Corvane.App.Scenes;

/// <summary>
/// The room model in a co-location scene: the scene capture on "SceneCaptureController", started by the player
/// alignment's notification, and the world generation on "WorldGenerationController" with its slab and box
/// templates (unit cubes drawn with the generated-world material, each a static box collider, so thrown objects
/// land on the generated floor and furniture and stop at the walls).
/// </summary>
public static class RoomModelObjects
{
    public const string SceneCaptureName = "SceneCaptureController";
    public const string WorldGenerationName = "WorldGenerationController";
    public const string WallTemplate = "GeneratedWall";
    public const string ObstacleTemplate = "GeneratedObstacle";

    /// <summary>The renderer's material for the generated world; it reads "_EffectIntensity" and "_EdgeTimeline".</summary>
    public const string ShaderName = "Corvane/GeneratedWorld";

    /// <summary>Walls, floor and ceiling: a cool pale grey-blue.</summary>
    public static readonly Color SlabColor = new(0.66f, 0.72f, 0.80f, 1f);

    /// <summary>Furniture, doors and windows: a warm orange, so they stand out from the walls.</summary>
    public static readonly Color ObstacleColor = new(0.92f, 0.58f, 0.28f, 1f);

    public static void RegisterTemplates(World world)
    {
        world.Templates.Register(WallTemplate, () => UnitCube(WallTemplate, SlabColor));
        world.Templates.Register(ObstacleTemplate, () => UnitCube(ObstacleTemplate, ObstacleColor));
    }

    /// <summary>Adds both objects; each alignment of <paramref name="alignment"/> runs the capture's <see cref="SceneModelCaptureStrategy.AlignmentApplied"/>.</summary>
    public static (SceneModelCaptureStrategy Capture, WorldGenerationController Generation) Add(World world, AlignPlayer alignment)
    {
        var generation = world.CreateObject(WorldGenerationName).AddComponent<WorldGenerationController>();
        generation.wallPrefab = WallTemplate;
        generation.obstaclePrefab = ObstacleTemplate;
        var capture = world.CreateObject(SceneCaptureName).AddComponent<SceneModelCaptureStrategy>();
        capture.worldGenerationController = generation;
        alignment.onAlign.AddListener(capture.AlignmentApplied);
        return (capture, generation);
    }

    private static GameObject UnitCube(string name, Color color)
    {
        var cube = GameObject.CreatePrimitive(PrimitiveType.Cube, name);
        var material = new Material(ShaderName) { Color = color };
        cube.GetComponent<MeshRenderer>()!.SharedMaterial = material;
        cube.AddComponent<BoxCollider>();
        return cube;
    }
}
