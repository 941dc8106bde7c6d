using System.Numerics;
using System.Text.Json;
using Corvane.AnchorCloud.Protocol;
using Corvane.Platform.Xr;

namespace Corvane.Headset.Physical;

/// <summary>
/// Reads room files: JSON documents with "name", optional "location", "walls", "floor", "ceiling"
/// and optional "objects". Every problem is reported as "file: field.path: what was expected".
/// </summary>
public static class RoomFile
{
    /// <summary>
    /// The most a rotation's length may differ from 1, which leaves space for values rounded to a
    /// few decimals in the file.
    /// </summary>
    private const float UnitTolerance = 1e-3f;

    /// <summary>
    /// Input/output and access failures become a RoomFileException, so callers meet one exception
    /// type for a missing, locked or malformed file; other exceptions pass through. Messages carry
    /// the file name without its folder.
    /// </summary>
    public static Room Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new RoomFileException($"{Path.GetFileName(path)}: cannot be read: {e.Message}");
        }
        return Parse(text, Path.GetFileName(path));
    }

    public static Room Parse(string json, string fileName)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new RoomFileException($"{fileName}: {DescribeSyntaxError(json, e)}");
        }
        using (document)
            return new Reader(fileName).ReadRoom(document.RootElement);
    }

    /// <summary>
    /// Where the text stops being JSON, counted from 1 as editors do: the parser's own message counts from 0 and names
    /// its tokens, so the line says what went wrong in the room file's terms.
    /// </summary>
    private static string DescribeSyntaxError(string json, JsonException error)
    {
        if (error.LineNumber is not { } line || error.BytePositionInLine is not { } column) return "not valid JSON";
        // Byte positions equal character positions for the ASCII a room file is written in; close enough otherwise.
        int offset = json.Split('\n').Take((int)line).Sum(text => text.Length + 1) + (int)column;
        bool atEnd = offset >= json.Length || string.IsNullOrWhiteSpace(json[offset..]);
        return atEnd
            ? $"not valid JSON: the text ends at line {line + 1} before the JSON is complete (a closing bracket or brace is missing)"
            : $"not valid JSON at line {line + 1}, column {column + 1} (a comma, bracket, brace, colon or quote is missing or out of place there)";
    }

    private sealed class Reader(string fileName)
    {
        /// <summary>
        /// Shared by walls, floor, ceiling and objects, so a UUID is unique across the room;
        /// Room.FindEntity returns the first match and relies on that.
        /// </summary>
        private readonly HashSet<Guid> _uuids = [];

        public Room ReadRoom(JsonElement root)
        {
            RequireObject(root, "(root)");
            // Runs before the fields are read, so a misspelt optional field such as "locaton" is
            // reported instead of silently falling back to its default.
            RejectUnknown(root, "", "name", "location", "walls", "floor", "ceiling", "objects");
            var name = ReadText(Required(root, "", "name"), "name");
            // The room's name travels with every anchor saved to the cloud, which refuses longer names.
            if (name.Length > ProtocolLimits.MaxRoomNameLength)
                throw Fail("name", $"longer than {ProtocolLimits.MaxRoomNameLength} characters");
            // Without a location the room's name stands in, so two rooms with different names
            // count as different places unless their files give the same location.
            var location = root.TryGetProperty("location", out var loc) ? ReadText(loc, "location") : name;

            var wallsElement = Required(root, "", "walls");
            if (wallsElement.ValueKind != JsonValueKind.Array || wallsElement.GetArrayLength() == 0)
                throw Fail("walls", "expected a non-empty array of wall faces");
            var walls = new List<RoomEntity>();
            var index = 0;
            foreach (var wall in wallsElement.EnumerateArray())
                walls.Add(ReadFace(wall, $"walls[{index++}]", RoomEntity.WallLabel));

            var floor = ReadFace(Required(root, "", "floor"), "floor", RoomEntity.FloorLabel);
            var ceiling = ReadFace(Required(root, "", "ceiling"), "ceiling", RoomEntity.CeilingLabel);

            var objects = new List<RoomEntity>();
            if (root.TryGetProperty("objects", out var objectsElement))
            {
                if (objectsElement.ValueKind != JsonValueKind.Array)
                    throw Fail("objects", "expected an array");
                // The counter is reused from the walls and must restart, so that paths match the
                // position in this array: the first object is objects[0].
                index = 0;
                foreach (var item in objectsElement.EnumerateArray())
                    objects.Add(ReadObject(item, $"objects[{index++}]"));
            }
            return new Room(name, location, walls, floor, ceiling, objects);
        }

        /// <summary>
        /// Reads a wall, floor or ceiling. The label comes from the caller, so a "label" in the
        /// file is an unknown field here. The rectangle is mandatory, because Room.FloorCorners
        /// uses the floor's without a null check.
        /// </summary>
        private RoomEntity ReadFace(JsonElement element, string path, string label)
        {
            RequireObject(element, path);
            RejectUnknown(element, path, "uuid", "pose", "rect", "locatable");
            return new RoomEntity(
                ReadUuid(element, path),
                label,
                ReadPose(Required(element, path, "pose"), $"{path}.pose"),
                ReadRectangle(Required(element, path, "rect"), $"{path}.rect"),
                null,
                ReadLocatable(element, path));
        }

        private RoomEntity ReadObject(JsonElement element, string path)
        {
            RequireObject(element, path);
            RejectUnknown(element, path, "uuid", "label", "pose", "rect", "box", "locatable");
            // Only presence is tested: a "rect" set to null counts as present and then fails in
            // ReadRectangle. An object may have both shapes.
            var hasRect = element.TryGetProperty("rect", out var rect);
            var hasBox = element.TryGetProperty("box", out var box);
            if (!hasRect && !hasBox)
                throw Fail(path, "expected a \"rect\" or a \"box\"");
            return new RoomEntity(
                ReadUuid(element, path),
                ReadText(Required(element, path, "label"), $"{path}.label"),
                ReadPose(Required(element, path, "pose"), $"{path}.pose"),
                hasRect ? ReadRectangle(rect, $"{path}.rect") : null,
                hasBox ? ReadBox(box, $"{path}.box") : null,
                ReadLocatable(element, path));
        }

        private Guid ReadUuid(JsonElement element, string path)
        {
            var field = $"{path}.uuid";
            var text = ReadText(Required(element, path, "uuid"), field);
            if (!Guid.TryParseExact(text, "D", out var uuid))
                throw Fail(field, "expected a UUID in the form xxxxxxxx-xxxx-xxxx-xxxx-xxxxxxxxxxxx");
            // Compares parsed values, so the same UUID in different letter case is still a
            // duplicate.
            if (!_uuids.Add(uuid))
                throw Fail(field, $"UUID {uuid:D} is used twice");
            return uuid;
        }

        private Pose ReadPose(JsonElement element, string path)
        {
            RequireObject(element, path);
            RejectUnknown(element, path, "position", "rotation");
            var p = ReadNumbers(Required(element, path, "position"), $"{path}.position", 3);
            var r = ReadNumbers(Required(element, path, "rotation"), $"{path}.rotation", 4);
            var rotation = new Quaternion(r[0], r[1], r[2], r[3]);
            // For example, (0, 0.707, 0, 0.707) has length 0.99985 and passes, while (0, 0.7, 0,
            // 0.7) has 0.98995 and is refused. An all-zero rotation is refused too, so Normalize
            // below never divides by zero; it removes the small remaining error.
            if (MathF.Abs(rotation.Length() - 1f) > UnitTolerance)
                throw Fail($"{path}.rotation", "expected a unit quaternion (x, y, z, w)");
            return new Pose(new Vector3(p[0], p[1], p[2]), Quaternion.Normalize(rotation));
        }

        private RoomRectangle ReadRectangle(JsonElement element, string path)
        {
            RequireObject(element, path);
            RejectUnknown(element, path, "x", "y", "width", "height");
            var width = ReadNumber(Required(element, path, "width"), $"{path}.width");
            var height = ReadNumber(Required(element, path, "height"), $"{path}.height");
            // Tested after the conversion to float, so a tiny value such as 1e-50, which becomes
            // 0, is refused as well. The corner x and y may be negative.
            if (width <= 0) throw Fail($"{path}.width", "expected a positive number");
            if (height <= 0) throw Fail($"{path}.height", "expected a positive number");
            return new RoomRectangle(
                ReadNumber(Required(element, path, "x"), $"{path}.x"),
                ReadNumber(Required(element, path, "y"), $"{path}.y"),
                width, height);
        }

        private RoomBox ReadBox(JsonElement element, string path)
        {
            RequireObject(element, path);
            RejectUnknown(element, path, "position", "size");
            var p = ReadNumbers(Required(element, path, "position"), $"{path}.position", 3);
            var s = ReadNumbers(Required(element, path, "size"), $"{path}.size", 3);
            if (s[0] <= 0 || s[1] <= 0 || s[2] <= 0)
                throw Fail($"{path}.size", "expected 3 positive numbers");
            return new RoomBox(new Vector3(p[0], p[1], p[2]), new Vector3(s[0], s[1], s[2]));
        }

        private bool ReadLocatable(JsonElement element, string path)
        {
            // An absent field means true; a present one must be a real boolean, so null or "false"
            // in quotes is an error.
            if (!element.TryGetProperty("locatable", out var value))
                return true;
            return value.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Fail($"{path}.locatable", "expected true or false"),
            };
        }

        private float[] ReadNumbers(JsonElement element, string path, int count)
        {
            if (element.ValueKind != JsonValueKind.Array || element.GetArrayLength() != count)
                throw Fail(path, $"expected {count} numbers");
            var values = new float[count];
            var i = 0;
            foreach (var item in element.EnumerateArray())
            {
                // The kind is checked first because GetDouble throws its own exception on anything
                // but a number.
                if (item.ValueKind != JsonValueKind.Number || !IsFinite(item.GetDouble()))
                    throw Fail(path, $"expected {count} numbers");
                values[i++] = (float)item.GetDouble();
            }
            return values;
        }

        private float ReadNumber(JsonElement element, string path)
        {
            if (element.ValueKind != JsonValueKind.Number || !IsFinite(element.GetDouble()))
                throw Fail(path, "expected a number");
            return (float)element.GetDouble();
        }

        private string ReadText(JsonElement element, string path)
        {
            if (element.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(element.GetString()))
                throw Fail(path, "expected a non-empty text");
            return element.GetString()!;
        }

        /// <summary>
        /// Checks presence only; the reader that receives the value judges its type. The parent
        /// must already have passed RequireObject, since TryGetProperty throws on a non-object.
        /// </summary>
        private JsonElement Required(JsonElement parent, string path, string name)
        {
            if (!parent.TryGetProperty(name, out var value))
                throw Fail(Join(path, name), "missing");
            return value;
        }

        private void RequireObject(JsonElement element, string path)
        {
            if (element.ValueKind != JsonValueKind.Object)
                throw Fail(path, "expected an object");
        }

        /// <summary>
        /// Names are compared exactly, including case, so "Rect" is unknown where "rect" is
        /// expected.
        /// </summary>
        private void RejectUnknown(JsonElement element, string path, params string[] known)
        {
            foreach (var property in element.EnumerateObject())
                if (Array.IndexOf(known, property.Name) < 0)
                    throw Fail(Join(path, property.Name), "unknown field");
        }

        /// <summary>
        /// The limit is float's range, not double's: 1e39 is a finite double but would become
        /// infinity when cast to float.
        /// </summary>
        private static bool IsFinite(double value) => double.IsFinite(value) && Math.Abs(value) <= float.MaxValue;

        /// <summary>
        /// Root fields have an empty path and get no leading dot: "name", but "walls[0].pose".
        /// </summary>
        private static string Join(string path, string name) => path.Length == 0 ? name : $"{path}.{name}";

        /// <summary>
        /// Builds the exception without throwing it; callers write "throw Fail(...)", which lets
        /// the compiler see that the path ends there.
        /// </summary>
        private RoomFileException Fail(string path, string problem) => new($"{fileName}: {path}: {problem}");
    }
}
