using Corvane.Headset.Physical;

namespace Corvane.Headset.Tests;

public class RoomFileTests
{
    [Fact]
    public void The_shipped_lab_has_its_walls_surfaces_and_labelled_objects()
    {
        var lab = RoomLibrary.Load("lab");

        Assert.Equal(4, lab.Walls.Count);
        Assert.All(lab.Walls, wall => Assert.Equal(RoomEntity.WallLabel, wall.Label));
        Assert.Equal(RoomEntity.FloorLabel, lab.Floor.Label);
        Assert.Equal(RoomEntity.CeilingLabel, lab.Ceiling.Label);
        // The sequence is compared in order, so reordering the lab's objects breaks this as surely
        // as removing one.
        Assert.Equal(["DESK", "COUCH", "TABLE", "STORAGE", "OTHER", "DOOR_FRAME", "WINDOW_FRAME"], lab.Objects.Select(o => o.Label));
        // The extent is a pair of floor corners whose Y component is the room's Z: the lab
        // measures 6 by 5.
        var (min, max) = lab.FloorExtent();
        Assert.Equal(6f, max.X - min.X, 3);
        Assert.Equal(5f, max.Y - min.Y, 3);
        Assert.Equal(lab.Entities.Count, lab.Entities.Select(e => e.Uuid).Distinct().Count());
        Assert.Contains(lab.Entities, e => !e.StartsLocatable);
        Assert.NotNull(lab.Objects.Single(o => o.Label == "DESK").Rectangle);
        Assert.NotNull(lab.Objects.Single(o => o.Label == "TABLE").Box);
    }

    [Fact]
    public void Every_shipped_room_loads_and_the_second_is_elsewhere()
    {
        var rooms = RoomLibrary.Names().Select(RoomLibrary.Load).ToList();

        Assert.True(rooms.Count >= 2);
        // As many distinct locations as rooms means that no two rooms share one.
        Assert.Equal(rooms.Count, rooms.Select(r => r.Location).Distinct().Count());
    }

    [Theory]
    [InlineData("lab")]
    [InlineData("annex")]
    [InlineData("hall")]
    [InlineData("workshop")]
    [InlineData("alcove")]
    [InlineData("office")]
    public void Every_shipped_room_gives_a_complete_scene_model(string name)
    {
        var room = RoomLibrary.Load(name);

        Assert.True(room.Walls.Count >= 4);
        // The or joins patterns within the is test, so the Box condition applies to the whole list
        // of labels and not only to DESK.
        Assert.Contains(room.Objects, o => o.Box is not null && o.Label is "DESK" or "COUCH" or "TABLE" or "STORAGE" or "OTHER");
        Assert.Contains(room.Objects, o => o.Box is null && o.Label is "DESK" or "COUCH");
        Assert.Contains(room.Objects, o => o.Label == "DOOR_FRAME");
        Assert.Contains(room.Objects, o => o.Label == "WINDOW_FRAME");
        Assert.Contains(room.Entities, o => !o.StartsLocatable);
    }

    /// <summary>
    /// A complete, correct wall. Rows spoil it by replacing one piece of text, so the replaced text
    /// must match this literal character for character.
    /// </summary>
    private const string ValidFace = """{ "uuid": "6d72d66d-df97-4bb6-bbfc-2584ae20517d", "pose": { "position": [0, 1, 0], "rotation": [0, 0, 0, 1] }, "rect": { "x": -1, "y": -1, "width": 2, "height": 2 } }""";

    /// <summary>
    /// Fills in a whole room around the parts under test. The doubled dollar sign makes {{ }} the
    /// placeholders and leaves the single braces of the JSON alone. The floor is turned −90° about
    /// X, so its +Z axis points up; the ceiling is turned the other way, and its +Z points down.
    /// </summary>
    private static string Room(string walls, string objects = "[]", string floorUuid = "6ed6211a-569d-41d9-9148-72da95939141") => $$"""
        {
          "name": "test",
          "walls": {{walls}},
          "floor": { "uuid": "{{floorUuid}}", "pose": { "position": [0, 0, 0], "rotation": [-0.7071068, 0, 0, 0.7071068] }, "rect": { "x": -1, "y": -1, "width": 2, "height": 2 } },
          "ceiling": { "uuid": "078abf05-1fcc-4d11-8b2f-8fd22d41529b", "pose": { "position": [0, 2, 0], "rotation": [0.7071068, 0, 0, 0.7071068] }, "rect": { "x": -1, "y": -1, "width": 2, "height": 2 } },
          "objects": {{objects}}
        }
        """;

    /// <summary>
    /// The number becomes the last digit of the uuid, so it must be a single digit, and different
    /// for each wall in a room.
    /// </summary>
    private static string Wall(int n, string rotation = "[0, 0, 0, 1]") =>
        $$"""{ "uuid": "00000000-0000-4000-8000-00000000000{{n}}", "pose": { "position": [0, 1, 0], "rotation": {{rotation}} }, "rect": { "x": -1, "y": -1, "width": 2, "height": 2 } }""";

    public static TheoryData<string, string> BadRooms => new()
    {
        { Room($"[{Wall(1)}, {Wall(2)}, {Wall(3, "[0, 0, 1]")}]"), "bad.json: walls[2].pose.rotation: expected 4 numbers" },
        { Room($"[{Wall(1, "[0, 0, 0, 2]")}]"), "bad.json: walls[0].pose.rotation: expected a unit quaternion (x, y, z, w)" },
        { Room("[]"), "bad.json: walls: expected a non-empty array of wall faces" },
        { Room($"[{Wall(1)}]", floorUuid: "not-a-uuid"), "bad.json: floor.uuid: expected a UUID in the form xxxxxxxx-xxxx-xxxx-xxxx-xxxxxxxxxxxx" },
        { Room($"[{Wall(1)}]", floorUuid: "00000000-0000-4000-8000-000000000001"), "bad.json: floor.uuid: UUID 00000000-0000-4000-8000-000000000001 is used twice" },
        { Room($"[{Wall(1)}]", """[{ "uuid": "11111111-1111-4111-8111-111111111111", "label": "DESK", "pose": { "position": [0, 1, 0], "rotation": [0, 0, 0, 1] } }]"""), "bad.json: objects[0]: expected a \"rect\" or a \"box\"" },
        { Room($"[{Wall(1)}]", """[{ "uuid": "11111111-1111-4111-8111-111111111111", "label": "DESK", "pose": { "position": [0, 1, 0], "rotation": [0, 0, 0, 1] }, "box": { "position": [0, 0, 0], "size": [1, 0, 1] } }]"""), "bad.json: objects[0].box.size: expected 3 positive numbers" },
        { Room($"[{Wall(1)}]", """[{ "uuid": "11111111-1111-4111-8111-111111111111", "pose": { "position": [0, 1, 0], "rotation": [0, 0, 0, 1] }, "rect": { "x": 0, "y": 0, "width": 1, "height": 1 } }]"""), "bad.json: objects[0].label: missing" },
        { Room($"[{Wall(1)}]", """[{ "uuid": "11111111-1111-4111-8111-111111111111", "label": "DESK", "locatable": "yes", "pose": { "position": [0, 1, 0], "rotation": [0, 0, 0, 1] }, "rect": { "x": 0, "y": 0, "width": 1, "height": 1 } }]"""), "bad.json: objects[0].locatable: expected true or false" },
        { Room($"[{ValidFace.Replace("\"rect\"", "\"rectangle\"")}]"), "bad.json: walls[0].rectangle: unknown field" },
        { Room($"[{ValidFace.Replace("\"width\": 2", "\"width\": -2")}]"), "bad.json: walls[0].rect.width: expected a positive number" },
        { "{ \"name\": \"x\", ", "bad.json: not valid JSON: the text ends at line 1 before the JSON is complete (a closing bracket or brace is missing)" },
        { "{\n  \"walls\": [\n    { \"uuid\": \"a\",\n  ]\n}\n", "bad.json: not valid JSON at line 4, column 3 (a comma, bracket, brace, colon or quote is missing or out of place there)" },
        { Room($"[{Wall(1)}]").Replace("\"test\"", $"\"{new string('r', 257)}\""), "bad.json: name: longer than 256 characters" },
    };

    [Theory]
    [MemberData(nameof(BadRooms))]
    public void A_bad_room_file_is_refused_naming_the_file_and_the_field(string json, string expected)
    {
        // The file name is only a label for the message; the JSON is passed in as text and nothing
        // is read from disk.
        var error = Assert.Throws<RoomFileException>(() => RoomFile.Parse(json, "bad.json"));

        // Only the start is compared, so the parser may add detail after it.
        Assert.StartsWith(expected, error.Message);
    }

    [Fact]
    public void A_room_name_that_is_a_path_is_refused_and_an_unknown_room_lists_the_shipped_ones()
    {
        Assert.StartsWith("../etc: not a room name", Assert.Throws<RoomFileException>(() => RoomLibrary.Load("../etc")).Message);
        var unknown = Assert.Throws<RoomFileException>(() => RoomLibrary.Load("nowhere"));
        Assert.Contains("no such room; shipped rooms: alcove, annex, hall, lab, office, workshop", unknown.Message);
    }
}
