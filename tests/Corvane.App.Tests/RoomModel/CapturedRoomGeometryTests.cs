using System.Numerics;
using Common;
using Corvane.App.Scenes;
using Corvane.Engine;
using Corvane.Headset;
using Corvane.Headset.Physical;
using Corvane.Headset.SceneModel;
using Corvane.Platform.Xr;

namespace Corvane.App.Tests.RoomModel;

/// <summary>
/// A room captured from the scene model and generated again, compared with the physical room entity by entity:
/// each generated slab or box must fill the space of the thing it stands for.
/// </summary>
public sealed class CapturedRoomGeometryTests : IDisposable
{
    private const float Tolerance = 1e-4f;

    /// <summary>Entities posed as the conversion meets them in real rooms: tilted, off-centre and flat.</summary>
    private const string RoomJson = """
    {
      "name": "geometry-test",
      "walls": [
        { "uuid": "00000000-0000-0000-0000-000000000001", "pose": { "position": [-1, 1, -2.5], "rotation": [0, 0, 0, 1] }, "rect": { "x": -2, "y": -1, "width": 6, "height": 2.7 } },
        { "uuid": "00000000-0000-0000-0000-000000000002", "pose": { "position": [3, 1.35, 0], "rotation": [0, -0.7071068, 0, 0.7071068] }, "rect": { "x": -2.5, "y": -1.35, "width": 5, "height": 2.7 } }
      ],
      "floor": { "uuid": "00000000-0000-0000-0000-000000000003", "pose": { "position": [-3, 0, 2.5], "rotation": [-0.7071068, 0, 0, 0.7071068] }, "rect": { "x": 0, "y": 0, "width": 6, "height": 5 } },
      "ceiling": { "uuid": "00000000-0000-0000-0000-000000000004", "pose": { "position": [0, 2.7, 0], "rotation": [0.7071068, 0, 0, 0.7071068] }, "rect": { "x": -3, "y": -2.5, "width": 6, "height": 5 } },
      "objects": [
        { "uuid": "00000000-0000-0000-0000-000000000005", "label": "STORAGE", "pose": { "position": [-2.6, 1.83, -1.2], "rotation": [0, 0, 0.1736482, 0.9848078] }, "box": { "position": [-0.4, -1.8, -0.2], "size": [0.8, 1.8, 0.4] } },
        { "uuid": "00000000-0000-0000-0000-000000000006", "label": "OTHER", "pose": { "position": [2.2, 0.7, 1.6], "rotation": [0.1305262, 0, 0, 0.9914449] }, "box": { "position": [-0.25, -0.6, -0.3], "size": [0.5, 0.6, 0.6] } },
        { "uuid": "00000000-0000-0000-0000-000000000007", "label": "COUCH", "pose": { "position": [0.4, 0, -2.45], "rotation": [0, 0, 0, 1] }, "box": { "position": [0, 0, 0], "size": [2, 0.85, 0.9] } },
        { "uuid": "00000000-0000-0000-0000-000000000008", "label": "DESK", "pose": { "position": [-2.2, 0.75, 1.9], "rotation": [-0.7071068, 0, 0, 0.7071068] }, "rect": { "x": 0, "y": 0, "width": 1.4, "height": 0.7 } },
        { "uuid": "00000000-0000-0000-0000-000000000009", "label": "DOOR_FRAME", "pose": { "position": [2.99, 1.05, 1.2], "rotation": [0, -0.7071068, 0, 0.7071068] }, "rect": { "x": -0.45, "y": -1.05, "width": 0.9, "height": 2.1 } },
        { "uuid": "00000000-0000-0000-0000-00000000000a", "label": "WINDOW_FRAME", "pose": { "position": [-0.8, 1.0, 2.49], "rotation": [0, 1, 0, 0] }, "rect": { "x": -0.6, "y": 0, "width": 1.2, "height": 1.0 } }
      ]
    }
    """;

    private readonly string _roomFile = Path.Combine(Path.GetTempPath(), $"corvane-geometry-{Guid.NewGuid():N}.json");
    private readonly SampleControllerFixture _fixture;
    private readonly Room _room;
    private WorldGenerationController _generation = null!;
    private SceneModelCaptureStrategy _capture = null!;

    public CapturedRoomGeometryTests()
    {
        File.WriteAllText(_roomFile, RoomJson);
        _room = RoomFile.Load(_roomFile);
        // The tracking origin at the room's: world poses are room poses.
        _fixture = new SampleControllerFixture(headsetOptions: new HeadsetOptions { Room = _roomFile, Origin = (Vector2.Zero, 0f) });
        SimulatedSceneModel.Install(_fixture.Headset);
        RoomModelObjects.RegisterTemplates(_fixture.World);
        _fixture.Run(() =>
        {
            _generation = _fixture.World.CreateObject(RoomModelObjects.WorldGenerationName).AddComponent<WorldGenerationController>();
            _generation.wallPrefab = RoomModelObjects.WallTemplate;
            _generation.obstaclePrefab = RoomModelObjects.ObstacleTemplate;
            _generation.ShowSceneObjects();
            _capture = _fixture.World.CreateObject("SceneCaptureController").AddComponent<SceneModelCaptureStrategy>();
            _capture.InitSceneCapture();
            _capture.BeginCaptureScene();
        });
        for (var frame = 0; frame < 600 && _capture.CapturedScene?.walls is null; frame++) _fixture.Step();
        _fixture.Run(() => _generation.GenerateWorld(_capture.CapturedScene!));
        _fixture.Step();
    }

    public static TheoryData<string, int> Entities => new()
    {
        // Generated objects in order: floor, ceiling, walls, obstacles.
        { "a wall whose rectangle is off its pose (1 m along, 0.35 m up)", 2 },
        { "a floor whose pose is at a corner of its rectangle", 0 },
        { "a shelf rolled 20°", 4 },
        { "a crate pitched 15°", 5 },
        { "a couch whose box starts at its pose", 6 },
        { "a desk top whose pose is at a corner of its rectangle, down to the floor", 7 },
        { "a door frame, as thin as a wall", 8 },
        { "a window frame above its pose, as thin as a wall", 9 },
    };

    [Theory]
    [MemberData(nameof(Entities))]
    public void Each_generated_object_fills_the_physical_entity_it_stands_for(string entity, int generated)
    {
        var made = StaticBox.Of(_generation.sceneObjects[generated].Transform);
        var truth = Truth(generated);

        var madeCorners = made.Corners();
        var truthCorners = truth.Corners();
        var worst = madeCorners.Concat(truthCorners)
            .Max(c => Math.Min(madeCorners.Min(m => Vector3.Distance(m, c)), truthCorners.Min(t => Vector3.Distance(t, c))));
        var farthest = madeCorners.Max(m => truthCorners.Min(t => Vector3.Distance(m, t)));
        Assert.True(farthest < Tolerance && worst < Tolerance,
            $"{entity}: generated {made} is {farthest * 1000:0.0} mm off the physical {truth}");
    }

    /// <summary>The space the entity behind a generated object fills: a box as it is, a face as a 0.07 m slab, a top down to the floor.</summary>
    private StaticBox Truth(int generated)
    {
        var entity = generated switch
        {
            0 => _room.Floor,
            1 => _room.Ceiling,
            _ when generated < 2 + _room.Walls.Count => _room.Walls[generated - 2],
            _ => _room.Objects[generated - 2 - _room.Walls.Count],
        };
        var pose = entity.Pose;
        if (entity.Box is { } box)
            return new StaticBox(pose.TransformPoint(box.Position + box.Size * 0.5f), pose.Rotation, box.Size);
        var rect = entity.Rectangle!.Value;
        var middle = new Vector3(rect.X + rect.Width * 0.5f, rect.Y + rect.Height * 0.5f, 0f);
        if (entity.Label is "DESK")
        {
            var depth = pose.Position.Y;
            return new StaticBox(pose.TransformPoint(middle with { Z = -depth * 0.5f }), pose.Rotation, new Vector3(rect.Width, rect.Height, depth));
        }
        return new StaticBox(pose.TransformPoint(middle), pose.Rotation, new Vector3(rect.Width, rect.Height, WorldGenerationController.SlabThickness));
    }

    public void Dispose()
    {
        _fixture.Dispose();
        File.Delete(_roomFile);
    }
}
