using System.Collections;
using System.Numerics;
using Corvane.App;
using Corvane.App.App;
using Corvane.Engine;

namespace Common;

/// <summary>
/// Turns a received room model into scene objects: a thin slab for the floor, the ceiling and each wall, and a
/// box for each obstacle, at the captured world poses. Each generation replaces the last one whole; the objects
/// stay hidden until this headset has aligned, and a four-second intro drives their materials' effect.
/// The generated objects are unit cubes scaled to size, so each is also a static box for physics
/// (<see cref="StaticColliders"/>).
/// </summary>
public sealed class WorldGenerationController : Behaviour
{
    /// <summary>The controller whose on-screen log reports the generation, looked up when first needed.</summary>
    private readonly Collaborator<SampleController> _controller;

    public WorldGenerationController() => _controller = new(this);

    /// <summary>Third scale of every floor, ceiling and wall slab, in metres.</summary>
    public const float SlabThickness = 0.07f;

    /// <summary>Length of the intro effect in seconds.</summary>
    public const float IntroSeconds = 4.0f;

    public const string EffectIntensityProperty = "_EffectIntensity";
    public const string EdgeTimelineProperty = "_EdgeTimeline";

    private static readonly Quaternion HalfTurnAboutX = Rotations.AngleAxis(180f, Vector3.UnitX);
    private static readonly Quaternion HalfTurnAboutY = Rotations.AngleAxis(180f, Vector3.UnitY);

    /// <summary>Template of the floor, ceiling and wall slabs: a unit cube centred on its origin.</summary>
    public string wallPrefab = "";

    /// <summary>Template of the obstacle boxes: a unit cube centred on its origin.</summary>
    public string obstaclePrefab = "";

    /// <summary>Every object of the latest generation, in order of creation: floor, ceiling, walls, obstacles.</summary>
    public List<GameObject> sceneObjects = [];

    /// <summary>Set once the world may be shown; objects made afterwards are visible at once.</summary>
    public bool sceneAlignmentApplied;

    /// <summary>Generations so far; each replaced the one before.</summary>
    public int Generations { get; private set; }

    /// <summary>
    /// The generated objects as static boxes in world space (centre, rotation, full size), for a physics engine to
    /// collide with; objects not shown yet are left out.
    /// </summary>
    public IReadOnlyList<StaticBox> StaticColliders
    {
        get
        {
            var boxes = new List<StaticBox>(sceneObjects.Count);
            foreach (var sceneObject in sceneObjects)
                if (sceneObject.IsAlive() && sceneObject.ActiveInHierarchy)
                    boxes.Add(StaticBox.Of(sceneObject.Transform));
            return boxes;
        }
    }

    public void GenerateWorld(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var walls = scene.walls ?? [];
        var obstacles = scene.obstacles ?? [];
        Log("Updating Generated World...");
        Log("Walls: " + walls.Length);
        Log("Floor: " + scene.floor);
        Log("Obstacles: " + obstacles.Length);

        foreach (var old in sceneObjects) GameObject.Destroy(old);
        sceneObjects.Clear();

        Register(Slab(scene.floor, HalfTurnAboutX));
        Register(Slab(scene.ceiling, HalfTurnAboutX));
        foreach (var wall in walls) Register(Slab(wall, HalfTurnAboutY));
        foreach (var obstacle in obstacles) Register(PopulateScaledObstacle(obstacle));
        Generations++;
        StartRoutine(PlayIntroPassthrough());
    }

    /// <summary>
    /// Shows every generated object; later generations are shown at once. A world that was waiting hidden plays
    /// its intro now, as it appears, since its own intro ran while nothing of it could be drawn.
    /// </summary>
    public void ShowSceneObjects()
    {
        var appearing = false;
        foreach (var sceneObject in sceneObjects)
        {
            appearing |= !sceneObject.ActiveSelf;
            sceneObject.SetActive(true);
        }
        sceneAlignmentApplied = true;
        if (appearing) StartRoutine(PlayIntroPassthrough());
    }

    /// <summary>A slab over the plane's rectangle, which need not be centred on the plane's pose.</summary>
    private GameObject Slab(Plane plane, Quaternion turn)
    {
        var rect = plane.rect;
        var centre = plane.position + plane.rotation.Rotate(new Vector3(rect.X + rect.Width * 0.5f, rect.Y + rect.Height * 0.5f, 0f));
        var slab = World.Templates.Instantiate(wallPrefab, centre, plane.rotation);
        slab.Transform.LocalScale = new Vector3(rect.Width, rect.Height, SlabThickness);
        slab.Transform.Rotation = plane.rotation * turn;
        return slab;
    }

    /// <summary>
    /// A box for an obstacle where its captured box is: turned as the obstacle is (tilted furniture stays tilted),
    /// centred on the box's centre in the obstacle's frame and as large as the box. A rotation of all zeros (a
    /// record that lacks one) counts as none.
    /// </summary>
    private GameObject PopulateScaledObstacle(Obstacle obstacle)
    {
        var rotation = obstacle.rotation.LengthSquared() > 1e-12f ? Quaternion.Normalize(obstacle.rotation) : Quaternion.Identity;
        var box = obstacle.boundingBox;
        var centre = obstacle.position + rotation.Rotate(box.Center);
        var made = World.Templates.Instantiate(obstaclePrefab, centre, rotation);
        made.Transform.LocalScale = box.Size;
        return made;
    }

    private void Register(GameObject sceneObject)
    {
        sceneObject.SetActive(sceneAlignmentApplied);
        sceneObjects.Add(sceneObject);
    }

    /// <summary>Drives "_EdgeTimeline" from 0 to 1 over four seconds on each shown object's own material.</summary>
    private IEnumerator PlayIntroPassthrough()
    {
        var timer = 0f;
        var lerpTime = IntroSeconds;
        do
        {
            timer += World.Time.DeltaTime;
            var t = Math.Clamp(timer / lerpTime, 0f, 1f);
            foreach (var sceneObject in sceneObjects)
            {
                // An object not shown yet has no active renderer; it keeps its values and the others go on.
                var renderer = sceneObject.IsDestroyed ? null : sceneObject.GetComponentInChildren<MeshRenderer>();
                if (renderer is null) continue;
                var material = renderer.Material;
                material.SetFloat(EffectIntensityProperty, 1f);
                material.SetFloat(EdgeTimelineProperty, t);
            }
            yield return Wait.NextFrame;
        }
        while (timer <= lerpTime);
    }

    private void Log(string message) => _controller.Value?.Log(message);
}
