using System.Numerics;
using System.Text;
using System.Text.Json;
using Corvane.Engine;
using Corvane.Platform.SceneModel;

namespace Common;

/// <summary>
/// The room model's JSON text as peers read it: members in a fixed order, no white space, floats that read back
/// to the same 32-bit value, "type" as a number, both arrays and both planes always written. Reading takes
/// members by name, ignores members it does not know and leaves missing ones at zero (empty arrays).
/// The text travels as one ASCII byte per character.
/// </summary>
public static class SceneJson
{
    private static readonly JsonWriterOptions WriterOptions = new() { Indented = false, SkipValidation = false };

    /// <summary>The scene as JSON text. Throws <see cref="ArgumentException"/> for a number JSON cannot hold (NaN, infinity).</summary>
    public static string Write(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            writer.WriteStartArray("walls");
            foreach (var wall in scene.walls ?? []) WritePlane(writer, wall);
            writer.WriteEndArray();
            writer.WritePropertyName("floor");
            WritePlane(writer, scene.floor);
            writer.WritePropertyName("ceiling");
            WritePlane(writer, scene.ceiling);
            writer.WriteStartArray("obstacles");
            foreach (var obstacle in scene.obstacles ?? []) WriteObstacle(writer, obstacle);
            writer.WriteEndArray();
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>The text as the bytes of "roomData": one byte per character, "?" for any character above 127.</summary>
    public static byte[] ToBytes(string text) => Encoding.ASCII.GetBytes(text);

    /// <summary>The bytes of "roomData" as text, decoded as UTF-8.</summary>
    public static string FromBytes(byte[] bytes) => Encoding.UTF8.GetString(bytes);

    /// <summary>
    /// Reads a scene; null for an empty text or the JSON literal null. Throws <see cref="JsonException"/> for text
    /// that is not JSON or whose members have the wrong kind of value.
    /// </summary>
    public static Scene? Read(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        using var document = JsonDocument.Parse(text);
        var root = document.RootElement;
        if (root.ValueKind == JsonValueKind.Null) return null;
        Expect(root, JsonValueKind.Object, "the scene");
        return new Scene
        {
            walls = ReadArray(root, "walls", ReadPlane),
            floor = Member(root, "floor") is { } floor ? ReadPlane(floor) : default,
            ceiling = Member(root, "ceiling") is { } ceiling ? ReadPlane(ceiling) : default,
            obstacles = ReadArray(root, "obstacles", ReadObstacle),
        };
    }

    private static void WritePlane(Utf8JsonWriter writer, Plane plane)
    {
        writer.WriteStartObject();
        WriteVector(writer, "position", plane.position);
        WriteQuaternion(writer, "rotation", plane.rotation);
        writer.WriteStartObject("rect");
        writer.WriteNumber("x", plane.rect.X);
        writer.WriteNumber("y", plane.rect.Y);
        writer.WriteNumber("width", plane.rect.Width);
        writer.WriteNumber("height", plane.rect.Height);
        writer.WriteEndObject();
        writer.WriteEndObject();
    }

    private static void WriteObstacle(Utf8JsonWriter writer, Obstacle obstacle)
    {
        writer.WriteStartObject();
        WriteVector(writer, "position", obstacle.position);
        WriteQuaternion(writer, "rotation", obstacle.rotation);
        writer.WriteStartObject("boundingBox");
        WriteVector(writer, "m_Center", obstacle.boundingBox.Center);
        WriteVector(writer, "m_Extent", obstacle.boundingBox.Extents);
        writer.WriteEndObject();
        writer.WriteNumber("type", (int)obstacle.type);
        writer.WriteEndObject();
    }

    private static void WriteVector(Utf8JsonWriter writer, string name, Vector3 v)
    {
        writer.WriteStartObject(name);
        writer.WriteNumber("x", Finite(v.X));
        writer.WriteNumber("y", Finite(v.Y));
        writer.WriteNumber("z", Finite(v.Z));
        writer.WriteEndObject();
    }

    private static void WriteQuaternion(Utf8JsonWriter writer, string name, Quaternion q)
    {
        writer.WriteStartObject(name);
        writer.WriteNumber("x", Finite(q.X));
        writer.WriteNumber("y", Finite(q.Y));
        writer.WriteNumber("z", Finite(q.Z));
        writer.WriteNumber("w", Finite(q.W));
        writer.WriteEndObject();
    }

    // Utf8JsonWriter writes the shortest text that reads back to the same float; NaN and infinity have none.
    private static float Finite(float value) =>
        float.IsFinite(value) ? value : throw new ArgumentException($"{value} cannot be written as a JSON number.");

    private static Plane ReadPlane(JsonElement element)
    {
        Expect(element, JsonValueKind.Object, "a plane");
        var rect = Member(element, "rect");
        if (rect is { } r) Expect(r, JsonValueKind.Object, "\"rect\"");
        return new Plane
        {
            position = ReadVector(Member(element, "position")),
            rotation = ReadQuaternion(Member(element, "rotation")),
            rect = rect is { } found
                ? new Rectf(Number(found, "x"), Number(found, "y"), Number(found, "width"), Number(found, "height"))
                : default,
        };
    }

    private static Obstacle ReadObstacle(JsonElement element)
    {
        Expect(element, JsonValueKind.Object, "an obstacle");
        var box = Member(element, "boundingBox");
        if (box is { } b) Expect(b, JsonValueKind.Object, "\"boundingBox\"");
        var type = Member(element, "type");
        if (type is { } t && (t.ValueKind != JsonValueKind.Number || !t.TryGetInt32(out _)))
            throw new JsonException("\"type\" is not an integer.");
        return new Obstacle
        {
            position = ReadVector(Member(element, "position")),
            rotation = ReadQuaternion(Member(element, "rotation")),
            boundingBox = box is { } found
                ? new Bounds(ReadVector(Member(found, "m_Center")), ReadVector(Member(found, "m_Extent")))
                : default,
            type = type is { } value ? (ObstacleType)value.GetInt32() : default,
        };
    }

    private static Vector3 ReadVector(JsonElement? element)
    {
        if (element is not { } e) return default;
        Expect(e, JsonValueKind.Object, "a vector");
        return new Vector3(Number(e, "x"), Number(e, "y"), Number(e, "z"));
    }

    private static Quaternion ReadQuaternion(JsonElement? element)
    {
        if (element is not { } e) return default;
        Expect(e, JsonValueKind.Object, "a quaternion");
        return new Quaternion(Number(e, "x"), Number(e, "y"), Number(e, "z"), Number(e, "w"));
    }

    private static T[] ReadArray<T>(JsonElement parent, string name, Func<JsonElement, T> read)
    {
        if (Member(parent, name) is not { } array) return [];
        Expect(array, JsonValueKind.Array, $"\"{name}\"");
        var items = new T[array.GetArrayLength()];
        var i = 0;
        foreach (var item in array.EnumerateArray()) items[i++] = read(item);
        return items;
    }

    private static float Number(JsonElement parent, string name)
    {
        if (Member(parent, name) is not { } value) return 0f;
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetSingle(out var number) || !float.IsFinite(number))
            throw new JsonException($"\"{name}\" is not a 32-bit number.");
        return number;
    }

    private static JsonElement? Member(JsonElement parent, string name) =>
        parent.TryGetProperty(name, out var value) ? value : null;

    private static void Expect(JsonElement element, JsonValueKind kind, string what)
    {
        if (element.ValueKind != kind) throw new JsonException($"{what} is not a JSON {kind.ToString().ToLowerInvariant()}.");
    }
}
