using System.Numerics;
using Corvane.Desktop.Overlay;
using Raylib_cs;

namespace Corvane.Desktop.Tests.Overlay;

/// <summary>The map's labels: never over one another or a symbol, never outside the room's outline.</summary>
public sealed class MapLabelsTests
{
    private static readonly Rectangle Room = new(0, 0, 300, 200);

    [Fact]
    public void Labels_crowded_on_one_point_each_find_a_spot_of_their_own_clear_of_the_symbols()
    {
        var labels = new MapLabels(Room);
        var point = new Vector2(150, 100);
        labels.ReserveSymbol(point, 9f);
        labels.ReserveSymbol(point + new Vector2(12, 0), 7f);

        var placed = Enumerable.Range(0, 6).Select(_ => labels.Place(point, new Vector2(70, 13), 12f)).ToList();

        Assert.All(placed, spot => Assert.NotNull(spot));
        var areas = labels.Taken;
        // The first two are the symbols; every label must be clear of them and of the other labels.
        for (int i = 0; i < areas.Count; i++)
            for (int j = Math.Max(i + 1, 2); j < areas.Count; j++)
                Assert.False(MapLabels.Overlap(areas[i], areas[j]), $"{Describe(areas[i])} overlaps {Describe(areas[j])}");
    }

    [Fact]
    public void A_label_keeps_off_a_heading_mark_and_off_furniture_while_it_can()
    {
        var labels = new MapLabels(Room);
        var point = new Vector2(150, 100);
        // The wearer faces right, where a label would go first; a table lies to its left.
        labels.ReserveLine(point, point + new Vector2(40, 0), 3f);
        var table = new Rectangle(60, 80, 70, 40);
        labels.Avoid(table);

        var spot = labels.Place(point, new Vector2(60, 13), 12f);

        Assert.NotNull(spot);
        var area = new Rectangle(spot.Value.X, spot.Value.Y, 60, 13);
        Assert.False(MapLabels.Overlap(area, new Rectangle(150, 97, 43, 6)), $"{Describe(area)} lies across the heading mark");
        Assert.False(MapLabels.Overlap(area, table), $"{Describe(area)} lies across the table");

        // Hemmed in by furniture on every side, a label still goes beside its point, over the furniture.
        var crowded = new MapLabels(Room);
        crowded.Avoid(Room);
        Assert.NotNull(crowded.Place(point, new Vector2(60, 13), 12f));
    }

    [Theory]
    [InlineData(295f, 100f)]
    [InlineData(150f, 1f)]
    [InlineData(2f, 198f)]
    public void A_label_of_something_at_the_outline_is_set_inside_it(float x, float y)
    {
        var labels = new MapLabels(Room);

        var spot = labels.PlaceCentred(new Vector2(x, y), new Vector2(80, 13));

        Assert.NotNull(spot);
        Assert.InRange(spot.Value.X, Room.X, Room.X + Room.Width - 80);
        Assert.InRange(spot.Value.Y, Room.Y, Room.Y + Room.Height - 13);
    }

    [Fact]
    public void A_label_with_no_free_spot_left_is_not_placed()
    {
        var labels = new MapLabels(new Rectangle(0, 0, 40, 20));
        labels.Reserve(new Rectangle(0, 0, 40, 20));

        Assert.Null(labels.Place(new Vector2(20, 10), new Vector2(30, 13), 4f));
    }

    private static string Describe(Rectangle r) => $"({r.X}, {r.Y}, {r.Width}x{r.Height})";
}
