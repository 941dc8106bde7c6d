using Raylib_cs;

namespace Corvane.Desktop.Overlay;

/// <summary>
/// Where the room map goes. Three views leave the grid's fourth cell free: the map fills it, and while the map is
/// off the cell shows the sessions' state. Otherwise it spans the top of the first view, under the status line,
/// down to a little above the middle: the wearer's panels stand below eye height in front of them, so the top of
/// the view shows walls and ceiling, which the map may cover.
/// </summary>
internal static class MapPlacement
{
    /// <summary>How far down the first view the docked map reaches, as a share of the view's height.</summary>
    public const float DockedDepth = 0.45f;
    private const float Margin = 12f;

    public static (Rectangle Area, bool InFreeCell) For(int views, int viewWidth, int viewHeight)
    {
        if (views == 3)
            return (new Rectangle(viewWidth + Margin, viewHeight + Margin, viewWidth - 2 * Margin, viewHeight - 2 * Margin), true);
        float top = StatusBar.Height + Margin;
        return (new Rectangle(Margin, top, viewWidth - 2 * Margin, MathF.Max(0, viewHeight * DockedDepth - top)), false);
    }
}
