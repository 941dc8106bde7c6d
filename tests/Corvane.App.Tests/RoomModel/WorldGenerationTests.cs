/*
 * Checks how a Scene is turned into visible slabs and boxes, and when these appear and play their
 * intro effect. The constructor builds a bare world with one WorldGenerationController; tests pass
 * it scenes through Generate and move time on with Step. Results are read from sceneObjects by
 * position: floor at 0, ceiling at 1, then walls, then obstacles. Floor and ceiling exist even for
 * an empty scene. Objects stay hidden until ShowSceneObjects is called, and the intro runs from
 * the moment they are visible.
 */
using System.Numerics;
using Common;
using Corvane.App.Scenes;
using Corvane.Engine;
using Corvane.Platform.SceneModel;
using Plane = Common.Plane;

namespace Corvane.App.Tests.RoomModel;

public sealed class WorldGenerationTests : IDisposable
{
    private const float Tolerance = 1e-5f;
    private readonly World _world = new("generation", new WorldOptions { LogToConsole = false });
    private readonly WorldGenerationController _generation;

    public WorldGenerationTests()
    {
        // The templates have to be registered before the controller can create anything from the
        // two names assigned below.
        RoomModelObjects.RegisterTemplates(_world);
        using (_world.MakeCurrent())
        {
            _generation = _world.CreateObject(RoomModelObjects.WorldGenerationName).AddComponent<WorldGenerationController>();
            _generation.wallPrefab = RoomModelObjects.WallTemplate;
            _generation.obstaclePrefab = RoomModelObjects.ObstacleTemplate;
        }
        Step();
    }

    [Fact]
    public void Slabs_are_centred_on_their_planes_07_thick_walls_turned_about_y_floor_and_ceiling_about_x()
    {
        var floorRotation = Rotations.AngleAxis(-90f, Vector3.UnitX);
        // The wall's rect starts at -9, -9, which is nowhere near centred. The expected position
        // shows that only width and height are used and that the slab sits on the plane's
        // position.
        Generate(new Scene
        {
            walls = [new Plane { position = new(0, 1.35f, -2.5f), rotation = Quaternion.Identity, rect = new Rectf(-9, -9, 6, 2.7f) }],
            floor = new Plane { position = Vector3.Zero, rotation = floorRotation, rect = new Rectf(-3, -2.5f, 6, 5) },
        });

        var (floor, ceiling, wall) = (_generation.sceneObjects[0].Transform, _generation.sceneObjects[1].Transform, _generation.sceneObjects[2].Transform);
        // The half turn is multiplied on the right, so it is about the plane's own X axis and not
        // the world's.
        AssertRotation(floorRotation * Rotations.AngleAxis(180f, Vector3.UnitX), floor.Rotation);
        Assert.Equal(new Vector3(6, 5, 0.07f), floor.LocalScale);
        // The scene has no ceiling, yet its object exists with width and height 0. Z is masked out
        // because only the missing plane's size matters here.
        Assert.Equal(Vector3.Zero, ceiling.LocalScale with { Z = 0 });
        AssertVector(new Vector3(0, 1.35f, -2.5f), wall.Position);
        AssertVector(-Vector3.UnitZ, wall.Forward);
        Assert.Equal(new Vector3(6, 2.7f, 0.07f), wall.LocalScale);
    }

    /// <summary>
    /// Each row holds a name, the rotation, the half sizes, the type, and then the expected full
    /// size and position. The box is lowered by half of its final height: the tie row ends up 0.2
    /// high and drops from 2 to 1.9, although its own Y half size is 0.2. Doors and windows stay at
    /// 2.
    /// </summary>
    public static TheoryData<string, Quaternion, Vector3, ObstacleType, Vector3, Vector3> Obstacles => new()
    {
        // Upright already: no turn, size from the extents as they are, lowered by e.y.
        { "identity", Quaternion.Identity, new(0.5f, 0.4f, 0.3f), ObstacleType.Couch, new(1f, 0.8f, 0.6f), new(1f, 1.6f, 2f) },
        // A flat desk top at height 0.75: local Z up, local X level; the box spans from 0 to the top.
        { "desk top", Rotations.AngleAxis(-90f, Vector3.UnitX), new(0.7f, 0.35f, 0.375f), ObstacleType.Desk, new(1.4f, 0.75f, 0.7f), new(1f, 0.375f, 2f) },
        { "door", Quaternion.Identity, new(0.45f, 1.05f, 0.525f), ObstacleType.Door, new(0.9f, 2.1f, 1.05f), new(1f, 2f, 2f) },
        { "window", Quaternion.Identity, new(0.6f, 0.5f, 0.75f), ObstacleType.Window, new(1.2f, 1f, 1.5f), new(1f, 2f, 2f) },
        // Every axis equally vertical (an all-zero rotation, as a reader leaves a missing one): the last rule swaps width and height.
        { "tie", default(Quaternion), new(0.1f, 0.2f, 0.3f), ObstacleType.Storage, new(0.4f, 0.2f, 0.6f), new(1f, 1.9f, 2f) },
    };

    [Theory]
    [MemberData(nameof(Obstacles))]
    public void Obstacle_boxes_follow_the_axis_rule_and_are_lowered_unless_doors_or_windows(
        string name, Quaternion rotation, Vector3 extents, ObstacleType type, Vector3 size, Vector3 position)
    {
        // The desk top needs its real height: a Z half size of 0.375 makes a box 0.75 high, which
        // reaches down to 0 only when the top is at 0.75.
        var p = new Vector3(1f, name == "desk top" ? 0.75f : 2f, 2f);
        // The bounds get a centre of (1, 1, 1) to show that it does not shift the box.
        Generate(new Scene { obstacles = [new Obstacle { position = p, rotation = rotation, boundingBox = new Bounds(Vector3.One, extents), type = type }] });

        // Without walls the first obstacle follows straight after floor and ceiling.
        var box = _generation.sceneObjects[2].Transform;
        AssertVector(size, box.LocalScale);
        AssertVector(position, box.Position);
        // A box may stand on either end, so both signs of Y pass. The tie row is exempt, as an
        // all-zero rotation gives no direction to judge.
        Assert.True(Vector3.Transform(Vector3.UnitY, box.Rotation).Y is > 0.999f or < -0.999f || name == "tie", $"{name}: not upright");
    }

    [Fact]
    public void A_generation_before_alignment_stays_hidden_until_shown_and_later_ones_appear_at_once()
    {
        Generate(new Scene { walls = [new Plane()], obstacles = [new Obstacle()] });
        // One wall and one obstacle, plus the floor and ceiling that always exist.
        Assert.Equal(4, _generation.sceneObjects.Count);
        Assert.All(_generation.sceneObjects, o => Assert.False(o.ActiveSelf));

        _generation.ShowSceneObjects();
        Assert.All(_generation.sceneObjects, o => Assert.True(o.ActiveSelf));

        // Copied, so that the first objects can still be checked after the next generation has
        // taken their place.
        var first = _generation.sceneObjects.ToList();
        Generate(new Scene());
        Assert.Equal(2, _generation.sceneObjects.Count);
        Assert.All(_generation.sceneObjects, o => Assert.True(o.ActiveSelf));
        Assert.All(first, o => Assert.True(o.IsDestroyed));
        // Two colliders for two objects: those of the destroyed generation must not remain in the
        // list.
        Assert.Equal(2, _generation.StaticColliders.Count);
    }

    [Fact]
    public void The_intro_ends_with_edge_timeline_and_intensity_at_1_on_every_shown_objects_own_material()
    {
        // Shown before anything is generated, so the intro starts with the generation itself.
        _generation.ShowSceneObjects();
        Generate(new Scene { walls = [new Plane(), new Plane()], obstacles = [new Obstacle()] });
        var materials = _generation.sceneObjects.Select(o => o.GetComponent<MeshRenderer>()!).ToList();
        // After about one second the timeline stands near a quarter; the four further seconds
        // below carry it past its end, where it has to stay at 1.
        Step(60);
        Assert.All(materials, r => Assert.InRange(r.Material.GetFloat(WorldGenerationController.EdgeTimelineProperty), 0.2f, 0.3f));

        Step(4 * 60);

        Assert.All(materials, r =>
        {
            Assert.True(r.HasMaterialInstance);
            Assert.Equal(1f, r.Material.GetFloat(WorldGenerationController.EdgeTimelineProperty));
            Assert.Equal(1f, r.Material.GetFloat(WorldGenerationController.EffectIntensityProperty));
        });
        // A fresh copy of the wall template must not know the property. If the effect wrote to the
        // shared material, later walls would start with a finished intro.
        var template = _world.Templates.Instantiate(RoomModelObjects.WallTemplate).GetComponent<MeshRenderer>()!;
        Assert.False(template.SharedMaterial!.HasProperty(WorldGenerationController.EdgeTimelineProperty));
    }

    [Fact]
    public void A_world_that_waited_hidden_plays_its_intro_as_it_appears()
    {
        Generate(new Scene());
        // Five seconds would be enough for a whole intro. The lack of a material instance shows
        // that it has not begun while hidden.
        Step(5 * 60);
        var floor = _generation.sceneObjects[0].GetComponent<MeshRenderer>()!;
        Assert.False(floor.HasMaterialInstance);

        _generation.ShowSceneObjects();
        Step(30);
        // Half a second after showing, the timeline is only just under way; had it run while
        // hidden, it would already read 1.
        Assert.InRange(floor.Material.GetFloat(WorldGenerationController.EdgeTimelineProperty), 0.05f, 0.2f);
    }

    /// <summary>
    /// The world is current only for the call itself. The Step that follows means a test sees the
    /// scene one frame after its generation.
    /// </summary>
    private void Generate(Scene scene)
    {
        using (_world.MakeCurrent()) _generation.GenerateWorld(scene);
        Step();
    }

    /// <summary>
    /// A fixed time step makes 60 frames one second, which the intro tests rely on for their
    /// ranges.
    /// </summary>
    private void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) _world.Step(1f / 60f);
    }

    private static void AssertVector(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < Tolerance, $"expected {expected}, got {actual}");

    private static void AssertRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(Rotations.Angle(expected, actual) < 0.01f, $"expected {expected}, got {actual}");

    public void Dispose() => _world.Dispose();
}
