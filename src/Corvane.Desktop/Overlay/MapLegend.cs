using System.Numerics;
using Corvane.Desktop.Ui;
using Raylib_cs;

namespace Corvane.Desktop.Overlay;

/// <summary>The map's legend: each symbol with what it means, in as many rows as the width needs.</summary>
internal static class MapLegend
{
    private const float SymbolWidth = 16f;
    private const float ItemGap = 14f;

    private static readonly (MapSymbol Symbol, Color Color, string Text)[] Items =
    [
        (MapSymbol.Wearer, new Color(200, 200, 200, 255), "wearer here (true place)"),
        (MapSymbol.Remote, MapSymbols.RemoteColor, "other process (as streamed)"),
        (MapSymbol.Origin, new Color(200, 200, 200, 255), "tracking origin"),
        (MapSymbol.Anchor, MapSymbols.AnchorColor, "anchor"),
        (MapSymbol.Drift, new Color(200, 200, 200, 255), $"where tracking puts the wearer (drift x{MapDrift.Scale:0})"),
    ];

    /// <summary>The items shown: the drift's only when some headset's tracking drifts.</summary>
    private static IEnumerable<int> Shown(bool withDrift) =>
        Enumerable.Range(0, Items.Length).Where(i => withDrift || Items[i].Symbol != MapSymbol.Drift);

    /// <summary>The legend's items laid out in rows that fit <paramref name="width"/>.</summary>
    public static IReadOnlyList<IReadOnlyList<int>> Rows(UiFont font, float width, float size, bool withDrift)
    {
        var rows = new List<IReadOnlyList<int>>();
        var row = new List<int>();
        float x = 0;
        foreach (int i in Shown(withDrift))
        {
            float itemWidth = SymbolWidth + font.MeasureWidth(Items[i].Text, size) + ItemGap;
            if (row.Count > 0 && x + itemWidth > width)
            {
                rows.Add(row);
                row = [];
                x = 0;
            }
            row.Add(i);
            x += itemWidth;
        }
        if (row.Count > 0) rows.Add(row);
        return rows;
    }

    public static void Draw(UiFont font, IReadOnlyList<IReadOnlyList<int>> rows, Vector2 topLeft, float size)
    {
        float y = topLeft.Y;
        foreach (var row in rows)
        {
            float x = topLeft.X;
            foreach (int i in row)
            {
                var (symbol, color, text) = Items[i];
                MapSymbols.Draw(symbol, new Vector2(x + 6, y + size * 0.55f), color, 5f);
                x += SymbolWidth;
                font.Draw(text, new Vector2(x, y), size, OverlayStyle.Dim);
                x += font.MeasureWidth(text, size) + ItemGap;
            }
            // RoomMapOverlay computes the legend's height with the same 1.6, so change both
            // together.
            y += size * 1.6f;
        }
    }
}
