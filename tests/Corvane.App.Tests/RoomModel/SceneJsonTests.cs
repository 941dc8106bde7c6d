/*
 * Pins down the JSON text and bytes by which a Scene travels between peers. Writing goes from
 * SceneJson.Write to ToBytes, and reading from FromBytes to Read. The tests fix the exact output
 * for a known scene, the exact return of float values, the tolerance for unknown or missing
 * members, and the kinds of text that are refused. A change that breaks the byte comparison also
 * changes what other peers receive.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using Common;
using Corvane.Engine;
using Corvane.Platform.SceneModel;
using Plane = Common.Plane;

namespace Corvane.App.Tests.RoomModel;

public class SceneJsonTests
{
    /// <summary>
    /// A plane that was never set is written out in full, with a rotation whose w is 0 and so not
    /// the identity.
    /// </summary>
    private const string ZeroPlane =
        "{\"position\":{\"x\":0,\"y\":0,\"z\":0},\"rotation\":{\"x\":0,\"y\":0,\"z\":0,\"w\":0},\"rect\":{\"x\":0,\"y\":0,\"width\":0,\"height\":0}}";

    [Fact]
    public void A_known_scene_is_written_byte_for_byte_as_peers_read_it()
    {
        // The floor is left unset and the second obstacle has only a type, so the expected text
        // also covers defaults inside an otherwise filled scene.
        var scene = new Scene
        {
            walls = [new Plane { position = new(1f, 1.5f, -2f), rotation = Quaternion.Identity, rect = new Rectf(-1f, -1.5f, 2f, 3f) }],
            ceiling = new Plane { position = new(0f, 2.7f, 0f), rotation = new(0.7071068f, 0f, 0f, 0.7071068f), rect = new Rectf(-3f, -2.5f, 6f, 5f) },
            obstacles =
            [
                new Obstacle
                {
                    position = new(0.3f, 0.72f, 0.2f), rotation = new(0f, 0.1305262f, 0f, 0.9914449f),
                    boundingBox = new Bounds(Vector3.Zero, new(0.6f, 0.36f, 0.45f)), type = ObstacleType.Table,
                },
                new Obstacle { type = ObstacleType.Couch },
            ],
        };

        // Member order, the absence of spaces, the m_Center and m_Extent names and the numeric
        // obstacle types (Table 6, Couch 0) are all part of the format. Floats appear in their
        // shortest form, such as 2.7, without the digits a conversion to double would add.
        var expected =
            "{\"walls\":[{\"position\":{\"x\":1,\"y\":1.5,\"z\":-2},\"rotation\":{\"x\":0,\"y\":0,\"z\":0,\"w\":1},\"rect\":{\"x\":-1,\"y\":-1.5,\"width\":2,\"height\":3}}]," +
            "\"floor\":" + ZeroPlane + "," +
            "\"ceiling\":{\"position\":{\"x\":0,\"y\":2.7,\"z\":0},\"rotation\":{\"x\":0.7071068,\"y\":0,\"z\":0,\"w\":0.7071068},\"rect\":{\"x\":-3,\"y\":-2.5,\"width\":6,\"height\":5}}," +
            "\"obstacles\":[{\"position\":{\"x\":0.3,\"y\":0.72,\"z\":0.2},\"rotation\":{\"x\":0,\"y\":0.1305262,\"z\":0,\"w\":0.9914449}," +
            "\"boundingBox\":{\"m_Center\":{\"x\":0,\"y\":0,\"z\":0},\"m_Extent\":{\"x\":0.6,\"y\":0.36,\"z\":0.45}},\"type\":6}," +
            "{\"position\":{\"x\":0,\"y\":0,\"z\":0},\"rotation\":{\"x\":0,\"y\":0,\"z\":0,\"w\":0}," +
            "\"boundingBox\":{\"m_Center\":{\"x\":0,\"y\":0,\"z\":0},\"m_Extent\":{\"x\":0,\"y\":0,\"z\":0}},\"type\":0}]}";
        Assert.Equal(Encoding.ASCII.GetBytes(expected), SceneJson.ToBytes(SceneJson.Write(scene)));
    }

    /// <summary>
    /// Arrays that were never set must come out as [] and not as null, so a reader can always
    /// expect an array there.
    /// </summary>
    [Fact]
    public void A_capture_without_walls_obstacles_or_floor_writes_empty_arrays_and_zero_planes()
    {
        Assert.Equal("{\"walls\":[],\"floor\":" + ZeroPlane + ",\"ceiling\":" + ZeroPlane + ",\"obstacles\":[]}",
            SceneJson.Write(new Scene()));
    }

    /// <summary>
    /// The values include the largest float, the smallest normal one (negated) and the smallest
    /// subnormal one, where a formatter or parser that rounds or flushes to zero would show up.
    /// </summary>
    [Theory]
    [InlineData(0.1f)]
    [InlineData(-1.17549435E-38f)]
    [InlineData(3.4028235E+38f)]
    [InlineData(0.70710677f)]
    [InlineData(1e-45f)]
    [InlineData(123456.789f)]
    public void Every_float_reads_back_to_the_same_32_bit_value(float value)
    {
        var scene = new Scene { floor = new Plane { position = new(value, -value, value), rect = new Rectf(value, 0, value, value) } };

        // Takes the whole route through text and bytes, so a loss in any of the four steps is
        // caught.
        var read = SceneJson.Read(SceneJson.FromBytes(SceneJson.ToBytes(SceneJson.Write(scene))))!;

        // Bits are compared because float equality treats 0 and -0 as the same and would hide a
        // lost sign.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(read.floor.position.X));
        Assert.Equal(BitConverter.SingleToInt32Bits(-value), BitConverter.SingleToInt32Bits(read.floor.position.Y));
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(read.floor.rect.Height));
    }

    [Fact]
    public void Reading_ignores_unknown_members_and_leaves_missing_ones_at_zero()
    {
        // Unknown members sit at three depths: in the root, in a wall and in a rect. The unknown
        // "extra" holds an array, so the reader has to skip a nested value as a whole to find what
        // follows.
        var text = "{\"version\":3,\"walls\":[{\"rect\":{\"width\":2,\"height\":3,\"colour\":\"red\"},\"extra\":[1,2]}]," +
            "\"obstacles\":[{\"type\":1,\"position\":{\"y\":0.75}}],\"ceiling\":{\"position\":{\"x\":1,\"y\":2,\"z\":3}}}";

        var scene = SceneJson.Read(text)!;

        var wall = Assert.Single(scene.walls!);
        // The rect names only width and height; x and y stay 0.
        Assert.Equal(new Rectf(0, 0, 2, 3), wall.rect);
        Assert.Equal(default, wall.position);
        Assert.Equal(default, scene.floor);
        Assert.Equal(new Vector3(1, 2, 3), scene.ceiling.position);
        var obstacle = Assert.Single(scene.obstacles!);
        Assert.Equal((ObstacleType.Desk, new Vector3(0, 0.75f, 0), default(Bounds)), (obstacle.type, obstacle.position, obstacle.boundingBox));
        // Missing arrays are read as empty, not null, which mirrors how unset arrays are written.
        Assert.Empty(SceneJson.Read("{}")!.walls!);
        Assert.Empty(SceneJson.Read("{}")!.obstacles!);
    }

    /// <summary>
    /// Both texts count as "no scene" and return null, so a caller has to tell null apart from the
    /// exception that malformed text raises.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("null")]
    public void Empty_text_gives_no_scene(string text) => Assert.Null(SceneJson.Read(text));

    /// <summary>
    /// The cases are a truncated text, plain words, a wrong root, an object in place of an array, a
    /// string in place of a number, a fractional obstacle type and a width too large for a float.
    /// ThrowsAny is needed because System.Text.Json throws a class derived from JsonException for
    /// syntax errors, which Throws would not accept.
    /// </summary>
    [Theory]
    [InlineData("{\"walls\":[")]
    [InlineData("not json")]
    [InlineData("[]")]
    [InlineData("{\"walls\":{}}")]
    [InlineData("{\"floor\":{\"position\":{\"x\":\"1\"}}}")]
    [InlineData("{\"obstacles\":[{\"type\":1.5}]}")]
    [InlineData("{\"floor\":{\"rect\":{\"width\":1e300}}}")]
    public void Text_that_is_not_a_scene_model_is_refused(string text) =>
        Assert.ThrowsAny<JsonException>(() => SceneJson.Read(text));

    [Fact]
    public void Characters_above_127_become_question_marks_and_the_bytes_read_back_as_the_same_text()
    {
        // The replacement is one byte for one character, so the length of the text is kept. Text
        // made by Write stays within ASCII, and for that the round trip loses nothing.
        Assert.Equal("{\"n\":\"?\"}"u8.ToArray(), SceneJson.ToBytes("{\"n\":\"é\"}"));
        var text = SceneJson.Write(new Scene());
        Assert.Equal(text, SceneJson.FromBytes(SceneJson.ToBytes(text)));
    }

    /// <summary>
    /// JSON has no form for NaN, so the error is raised at the sender, before any peer could
    /// receive text it can't parse.
    /// </summary>
    [Fact]
    public void A_number_json_cannot_hold_is_refused_when_writing()
    {
        var scene = new Scene { floor = new Plane { position = new(float.NaN, 0, 0) } };
        Assert.Throws<ArgumentException>(() => SceneJson.Write(scene));
    }
}
