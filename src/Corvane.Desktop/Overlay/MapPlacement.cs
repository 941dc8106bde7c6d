using Raylib_cs;

namespace Corvane.Desktop.Overlay;

/// <summary>
/// Where the room map goes. Three views leave the grid's fourth cell free: the map fills it, and while the map is
/// off the cell shows the sessions' state. Otherwise it sits in the first view's left third, clear of the status
/// line above and the view's label below, and of the view's middle, where the wearer's panels are.
/// </summary>
public static class MapPlacement
{
    public const float DockedShare = 0.32f;
    public const float DockedMaxWidth = 470f;
    private const float Margin = 12f;
    private const float LabelClearance = 44f;

    public static (Rectangle Area, bool InFreeCell) For(int views, int viewWidth, int viewHeight)
    {
        if (views == 3)
            return (new Rectangle(viewWidth + Margin, viewHeight + Margin, viewWidth - 2 * Margin, viewHeight - 2 * Margin), true);
        float top = StatusBar.Height + Margin;
        float width = MathF.Min(DockedMaxWidth, viewWidth * DockedShare);
        return (new Rectangle(Margin, top, width, MathF.Max(0, viewHeight - top - LabelClearance)), false);
    }
}
