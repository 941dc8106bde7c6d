/*
 * Checks that EngineJson maps public fields to JSON under their own names and in declaration
 * order, and back again. Point and Shape are small nested records for this.
 */
using Corvane.Engine;

namespace Corvane.Engine.Tests.Serialization;

public class EngineJsonTests
{
    public sealed class Point
    {
        public float x;
        public float y;
    }

    public sealed class Shape
    {
        /// <summary>
        /// Starts as an empty array, which is what a document without corners leaves in place.
        /// </summary>
        public Point[] corners = [];
        public int type;
    }

    [Fact]
    public void Plain_records_round_trip_with_field_names_in_order_and_floats_exact()
    {
        // The second number is the lowest finite float, and 0.1f must be written as 0.1, not with
        // the digits it gains as a double.
        var shape = new Shape { corners = [new Point { x = 0.1f, y = -3.4028235E+38f }], type = 6 };
        string json = EngineJson.Serialize(shape);
        Assert.Equal("{\"corners\":[{\"x\":0.1,\"y\":-3.4028235E+38}],\"type\":6}", json);
        var back = EngineJson.Deserialize<Shape>(json)!;
        Assert.Equal(0.1f, back.corners[0].x);
        Assert.Equal(-3.4028235E+38f, back.corners[0].y);
    }

    [Fact]
    public void Unknown_members_are_ignored_and_missing_ones_stay_default()
    {
        var back = EngineJson.Deserialize<Shape>("{\"extra\":{\"a\":1},\"type\":2}")!;
        Assert.Equal(2, back.type);
        Assert.Empty(back.corners);
    }
}
