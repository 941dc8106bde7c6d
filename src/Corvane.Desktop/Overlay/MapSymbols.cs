using System.Numerics;
using Raylib_cs;

namespace Corvane.Desktop.Overlay;

/// <summary>What a mark on the map stands for; each has its own shape, explained by the legend.</summary>
internal enum MapSymbol
{
    /// <summary>A wearer of this process, where they truly are.</summary>
    Wearer,

    /// <summary>A member of another process, where its stream puts it.</summary>
    Remote,

    /// <summary>A headset's tracking origin.</summary>
    Origin,

    /// <summary>An anchor, where it really is.</summary>
    Anchor,

    /// <summary>Where a headset's drifting tracking puts its wearer, drawn from the wearer's true place.</summary>
    Drift,
}

/// <summary>Draws the map's symbols: a filled disc, a ring, a cross, a diamond and a small open circle.</summary>
internal static class MapSymbols
{
    public static readonly Color AnchorColor = new(255, 205, 70, 255);
    public static readonly Color RemoteColor = new(225, 225, 240, 255);

    public static void Draw(MapSymbol symbol, Vector2 at, Color color, float radius)
    {
        switch (symbol)
        {
            case MapSymbol.Wearer:
                Raylib.DrawCircleV(at, radius, color);
                break;
            case MapSymbol.Remote:
                Raylib.DrawRing(at, radius - 2.5f, radius, 0, 360, 24, color);
                break;
            case MapSymbol.Origin:
                Raylib.DrawLineEx(at - new Vector2(radius, radius), at + new Vector2(radius, radius), 2f, color);
                Raylib.DrawLineEx(at - new Vector2(radius, -radius), at + new Vector2(radius, -radius), 2f, color);
                break;
            case MapSymbol.Anchor:
                Raylib.DrawPoly(at, 4, radius, 0f, color);
                Raylib.DrawPolyLinesEx(at, 4, radius, 0f, 1.5f, new Color(40, 30, 10, 255));
                break;
            case MapSymbol.Drift:
                Raylib.DrawCircleLinesV(at, radius * 0.7f, color);
                break;
        }
    }
}
