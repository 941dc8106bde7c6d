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
    public void Slabs_cover_their_planes_rectangles_07_thick_walls_turned_about_y_floor_and_ceiling_about_x()
    {
        var floorRotation = Rotations.AngleAxis(-90f, Vector3.UnitX);
        Generate(new Scene
        {
            walls =
            [
                new Plane { position = new(0, 1.35f, -2.5f), rotation = Quaternion.Identity, rect = new Rectf(-3, -1.35f, 6, 2.7f) },
                // Posed 1 m left of and 0.35 m below the middle of its rectangle.
                new Plane { position = new(-1, 1, -2.5f), rotation = Quaternion.Identity, rect = new Rectf(-2, -1, 6, 2.7f) },
            ],
            floor = new Plane { position = new(-3, 0, 2.5f), rotation = floorRotation, rect = new Rectf(0, 0, 6, 5) },
        });

        var (floor, ceiling) = (_generation.sceneObjects[0].Transform, _generation.sceneObjects[1].Transform);
        AssertRotation(floorRotation * Rotations.AngleAxis(180f, Vector3.UnitX), floor.Rotation);
        AssertVector(Vector3.Zero, floor.Position);
        Assert.Equal(new Vector3(6, 5, 0.07f), floor.LocalScale);
        Assert.Equal(Vector3.Zero, ceiling.LocalScale with { Z = 0 });
        foreach (var wall in _generation.sceneObjects.Skip(2).Select(o => o.Transform))
        {
            AssertVector(new Vector3(0, 1.35f, -2.5f), wall.Position);
            AssertVector(-Vector3.UnitZ, wall.Forward);
            Assert.Equal(new Vector3(6, 2.7f, 0.07f), wall.LocalScale);
        }
    }

    public static TheoryData<string, Quaternion, Bounds, Vector3, Vector3> Obstacles => new()
    {
        // Upright, the pose at the top of the box: the box hangs below it.
        { "upright", Quaternion.Identity, new(new(0, -0.4f, 0), new(0.5f, 0.4f, 0.3f)), new(1f, 0.8f, 0.6f), new(1f, 1.6f, 2f) },
        // A flat desk top at height 0.75: local Z up; the box spans from the floor to the top.
        { "desk top", Rotations.AngleAxis(-90f, Vector3.UnitX), new(new(0, 0, -0.375f), new(0.7f, 0.35f, 0.375f)), new(1.4f, 0.7f, 0.75f), new(1f, 0.375f, 2f) },
        // Rolled 20° about its forward axis: the box hangs along its own down axis, not the world's.
        { "rolled", Rotations.AngleAxis(20f, Vector3.UnitZ), new(new(0, -0.9f, 0), new(0.4f, 0.9f, 0.2f)), new(0.8f, 1.8f, 0.4f),
            new Vector3(1f, 2f, 2f) + Vector3.Transform(new Vector3(0, -0.9f, 0), Rotations.AngleAxis(20f, Vector3.UnitZ)) },
        // A rotation of all zeros, as a reader leaves a missing one: no turn.
        { "no rotation", default(Quaternion), new(Vector3.Zero, new(0.1f, 0.2f, 0.3f)), new(0.2f, 0.4f, 0.6f), new(1f, 2f, 2f) },
    };

    [Theory]
    [MemberData(nameof(Obstacles))]
    public void Obstacle_boxes_keep_the_obstacles_rotation_and_sit_on_their_boxes_centre(
        string name, Quaternion rotation, Bounds box, Vector3 size, Vector3 position)
    {
        var p = new Vector3(1f, name == "desk top" ? 0.75f : 2f, 2f);
        Generate(new Scene { obstacles = [new Obstacle { position = p, rotation = rotation, boundingBox = box, type = ObstacleType.Storage }] });

        var made = _generation.sceneObjects[2].Transform;
        AssertVector(size, made.LocalScale);
        AssertVector(position, made.Position);
        AssertRotation(rotation == default ? Quaternion.Identity : rotation, made.Rotation);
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
