using System.Numerics;
using Common;
using Corvane.Engine;
using Corvane.Headset;
using Corvane.Headset.SceneModel;
using Corvane.Platform.SceneModel;

namespace Corvane.App.Tests.RoomModel;

/// <summary>Scene capture and entity conversion over a headset's simulated scene model, without a network.</summary>
public sealed class SceneCaptureTests : IDisposable
{
    /// <summary>
    /// Two walls, the floor, the ceiling and objects that exercise the conversion table; "LOCATABLE" is replaced
    /// by whether the second wall, the floor and the desk start locatable.
    /// </summary>
    private const string RoomJson = """
    {
      "name": "capture-test",
      "walls": [
        { "uuid": "00000000-0000-0000-0000-000000000001", "pose": { "position": [0, 1.35, -2.5], "rotation": [0, 0, 0, 1] }, "rect": { "x": -3, "y": -1.35, "width": 6, "height": 2.7 } },
        { "uuid": "00000000-0000-0000-0000-000000000002", "pose": { "position": [3, 1.35, 0], "rotation": [0, -0.7071068, 0, 0.7071068] }, "rect": { "x": -2.5, "y": -1.35, "width": 5, "height": 2.7 }, "locatable": LOCATABLE }
      ],
      "floor": { "uuid": "00000000-0000-0000-0000-000000000003", "pose": { "position": [0, 0, 0], "rotation": [-0.7071068, 0, 0, 0.7071068] }, "rect": { "x": -3, "y": -2.5, "width": 6, "height": 5 }, "locatable": LOCATABLE },
      "ceiling": { "uuid": "00000000-0000-0000-0000-000000000004", "pose": { "position": [0, 2.7, 0], "rotation": [0.7071068, 0, 0, 0.7071068] }, "rect": { "x": -3, "y": -2.5, "width": 6, "height": 5 } },
      "objects": [
        { "uuid": "00000000-0000-0000-0000-000000000005", "label": "TABLE", "pose": { "position": [0, 0.7, 0], "rotation": [-0.7071068, 0, 0, 0.7071068] }, "rect": { "x": -0.5, "y": -0.5, "width": 1, "height": 1 } },
        { "uuid": "00000000-0000-0000-0000-000000000006", "label": "COUCH", "pose": { "position": [1, 0.8, -1], "rotation": [0, 0, 0, 1] }, "rect": { "x": -5, "y": -5, "width": 10, "height": 10 }, "box": { "position": [-1, -0.8, -0.45], "size": [2, 0.8, 0.9] } },
        { "uuid": "00000000-0000-0000-0000-000000000007", "label": "DESK", "pose": { "position": [-2, 0.75, 1.9], "rotation": [-0.7071068, 0, 0, 0.7071068] }, "rect": { "x": -0.7, "y": -0.35, "width": 1.4, "height": 0.7 }, "locatable": LOCATABLE },
        { "uuid": "00000000-0000-0000-0000-000000000008", "label": "WALL_FACE", "pose": { "position": [0, 1, 2.4], "rotation": [0, 1, 0, 0] }, "box": { "position": [-1, -1, 0], "size": [2, 2, 0.1] } },
        { "uuid": "00000000-0000-0000-0000-000000000009", "label": "FLOOR", "pose": { "position": [0, 0, 0], "rotation": [-0.7071068, 0, 0, 0.7071068] }, "rect": { "x": -2, "y": -2, "width": 4, "height": 4 } }
      ]
    }
    """;

    /// <summary>
    /// The GUID gives each test instance a path of its own, so tests running side by side can't
    /// overwrite or delete each other's room.
    /// </summary>
    private readonly string _roomFile = Path.Combine(Path.GetTempPath(), $"corvane-capture-{Guid.NewGuid():N}.json");
    /// <summary>
    /// Stays null if Start fails before the fixture is built, which is why Dispose uses a null
    /// check while tests go through Fixture.
    /// </summary>
    private SampleControllerFixture? _fixture;
    private SceneModelCaptureStrategy _capture = null!;
    private SimulatedSceneModel _sceneModel = null!;

    private SampleControllerFixture Fixture => _fixture!;

    /// <summary>
    /// The short path: nothing has to be enabled, so the scene is published as soon as the entity
    /// query answers.
    /// </summary>
    [Fact]
    public void With_every_entity_locatable_the_scene_completes_with_the_entity_results()
    {
        Start(locatable: true);

        Capture();

        // This line is logged when the count of pending enable requests changes; its absence shows
        // that no request was made.
        Assert.DoesNotContain(SystemLines(), l => l.StartsWith("_componentEnablingInProgress now at", StringComparison.Ordinal));
        var entries = Fixture.World.Log.Entries;
        // A capture makes more than one query, and the last one to complete is the one that
        // delivers the entities. Equal frames prove that no waiting came between that result and
        // the publication.
        var entityQuery = entries.Last(e => e.Message.StartsWith("OnSpaceQueryCompleted requestId: ", StringComparison.Ordinal));
        Assert.Equal(entityQuery.Frame, entries.Single(e => e.Message == "Corvane: UpdateLoadedSceneModel").Frame);
        Assert.Single(Fixture.ControllerLines(), "UpdateLoadedSceneModel");
        Assert.Equal(2, _capture.CapturedScene!.walls!.Length);
    }

    /// <summary>
    /// The room text marks the second wall, the floor and the desk as not locatable, which makes
    /// three enable requests.
    /// </summary>
    [Fact]
    public void Three_entities_that_need_enabling_count_up_to_3_and_down_to_0_and_the_scene_completes_once_with_all_of_them()
    {
        Start(locatable: false);

        Capture();

        // The 0.1 s latency set in Start keeps all three requests open together, so the count
        // climbs to 3 before the first completion lowers it. A capture that published whenever the
        // count fell, and not only at 0, would lose entities. The slice drops the prefix and the
        // closing bracket, leaving the bare number.
        Assert.Equal(["1", "2", "3", "2", "1", "0"], SystemLines()
            .Where(l => l.StartsWith("_componentEnablingInProgress now at [", StringComparison.Ordinal))
            .Select(l => l["_componentEnablingInProgress now at [".Length..^1]));
        Assert.Single(Fixture.ControllerLines(), "UpdateLoadedSceneModel");
        var scene = _capture.CapturedScene!;
        // The second wall and the desk are among the entities that had to wait, so finding them
        // here shows that late ones are not dropped.
        Assert.Equal(2, scene.walls!.Length);
        Assert.Contains(scene.obstacles!, o => o.type == ObstacleType.Desk);
        Assert.Contains(SystemLines(), l => l.StartsWith("EnableComponentIfNecessary component [Locatable] requested for space [", StringComparison.Ordinal));
    }

    [Fact]
    public void Entities_become_walls_floor_ceiling_and_obstacles_by_label_and_bounds()
    {
        Start(locatable: true);

        Capture();

        var scene = _capture.CapturedScene!;
        Assert.Equal(new Rectf(-2, -2, 4, 4), scene.floor.rect);
        Assert.Equal(2.7f, scene.ceiling.position.Y, 4);
        Assert.Equal([ObstacleType.Couch, ObstacleType.Desk], scene.obstacles!.Select(o => o.type));
        var couch = scene.obstacles![0];
        Assert.Equal(new Bounds(new Vector3(0, -0.4f, 0), new Vector3(1f, 0.4f, 0.45f)), couch.boundingBox);
        var desk = scene.obstacles[1];
        AssertVector(new Vector3(0.7f, 0.35f, 0.375f), desk.boundingBox.Extents);
        AssertVector(new Vector3(0, 0, -0.375f), desk.boundingBox.Center);
        AssertVector(new Vector3(-2f, 0.75f, 1.9f), desk.position);
        var warnings = Fixture.World.Log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToList();
        Assert.Contains("Add2DEntityToRoom Unhandled labels: [TABLE]", warnings);
        Assert.Contains("Add3DEntityToRoom Unhandled labels: [WALL_FACE]", warnings);
    }

    [Fact]
    public void A_desk_tops_depth_is_its_height_above_the_captured_floor_wherever_the_world_level_0_lies()
    {
        Start(locatable: true);
        // As after aligning to an anchor held 1.25 m above the floor: the world's level 0 is at that height.
        Fixture.Rig.Transform.Position = new Vector3(0, -1.25f, 0);

        Capture();

        var desk = _capture.CapturedScene!.obstacles!.Single(o => o.type == ObstacleType.Desk);
        // The top moves down with the rig, 0.75 - 1.25 = -0.5, and so does the floor, to -1.25.
        // The difference is still 0.75, whereas a depth taken from the world's level 0 would come
        // out wrong.
        Assert.Equal(-0.5f, desk.position.Y, 4);
        Assert.Equal(0.75f, desk.boundingBox.Extents.Z * 2, 4);
    }

    [Fact]
    public void Subscribing_twice_subscribes_once_and_completions_of_other_requesters_neither_count_nor_publish()
    {
        Start(locatable: true);
        // Start has already called InitSceneCapture once, so this is the second subscription
        // attempt.
        Fixture.Run(_capture.InitSceneCapture);
        Capture();
        Assert.Single(SystemLines(), "Subscribing all runtime listeners");
        Assert.Single(Fixture.ControllerLines(), "Scene capture complete");

        // Another component of the headset enables a component and asks for a capture of its own.
        Fixture.Run(() =>
        {
            _sceneModel.SetSpaceComponentStatus(_sceneModel.RoomLayoutSpace, SpaceComponentType.Locatable, true, 0, out _);
            _sceneModel.RequestSceneCapture(SimulatedSceneModel.RoomBoxRequest, out _);
        });
        // Half a second at 60 frames a second, well past the 0.1 s that the status change takes to
        // complete.
        Fixture.Step(30);

        // The strategy hears completions for requests it did not send. Counting one down would
        // leave the counter below 0 and upset the next capture.
        Assert.Equal(0, _capture.ComponentEnablingInProgress);
        Assert.Single(Fixture.ControllerLines(), "UpdateLoadedSceneModel");
        Assert.Contains(SystemLines(), l => l.EndsWith("was not sent by this capture; ignored", StringComparison.Ordinal));

        // A capture of its own must still publish after foreign completions were ignored.
        Capture();
        Assert.Equal(2, Fixture.ControllerLines().Count(l => l == "UpdateLoadedSceneModel"));
    }

    private void Start(bool locatable)
    {
        // The room text becomes valid JSON only here, as the placeholder stands unquoted where a
        // boolean belongs. The file has to exist before the fixture opens it as its room.
        File.WriteAllText(_roomFile, RoomJson.Replace("LOCATABLE", locatable ? "true" : "false"));
        // An origin at zero with no turn lets the tests compare captured positions directly with
        // the numbers in the room text.
        _fixture = new SampleControllerFixture(headsetOptions: new HeadsetOptions { Room = _roomFile, Origin = (Vector2.Zero, 0f) });
        _sceneModel = SimulatedSceneModel.Install(Fixture.Headset, new SceneModelSettings
        {
            SetComponentStatus = new SceneOperationSettings { LatencySeconds = 0.1 },
        });
        Fixture.Run(() =>
        {
            _capture = Fixture.World.CreateObject("SceneCaptureController").AddComponent<SceneModelCaptureStrategy>();
            _capture.InitSceneCapture();
        });
        Fixture.Step();
    }

    /// <summary>
    /// Counts the lines already published and waits for one more, so it also works for a second
    /// capture in the same test. The limit of 600 frames, 10 simulated seconds, turns a stuck
    /// capture into a failure instead of an endless loop.
    /// </summary>
    private void Capture()
    {
        var published = Fixture.ControllerLines().Count(l => l == "UpdateLoadedSceneModel");
        Fixture.Run(_capture.BeginCaptureScene);
        for (var frame = 0; frame < 600 && Fixture.ControllerLines().Count(l => l == "UpdateLoadedSceneModel") == published; frame++)
            Fixture.Step();
        Assert.True(_capture.CapturedScene!.walls is not null, "the capture did not complete");
    }

    private List<string> SystemLines() => Fixture.World.Log.Entries.Select(e => e.Message).ToList();

    private static void AssertVector(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// The world goes first, so that nothing in it still uses the room file when that is deleted.
    /// File.Delete accepts a file that was never written.
    /// </summary>
    public void Dispose()
    {
        _fixture?.Dispose();
        File.Delete(_roomFile);
    }
}
