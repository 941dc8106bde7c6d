/*
 * Holds fixed colours and text sizes that the overlays read directly; the member list also derives
 * its row height from SmallTextSize, 15 * 1.3 = 19.5.
 */
using Raylib_cs;

namespace Corvane.Desktop.Overlay;

/// <summary>Colours and sizes the window's own overlays share.</summary>
internal static class OverlayStyle
{
    public const float TextSize = 18f;
    public const float SmallTextSize = 15f;
    /// <summary>
    /// Alpha 220 of 255 leaves the view behind faintly visible.
    /// </summary>
    public static readonly Color Panel = new(12, 14, 18, 220);
    public static readonly Color PanelEdge = new(255, 255, 255, 50);
    public static readonly Color Text = new(230, 234, 240, 255);
    public static readonly Color Dim = new(150, 158, 170, 255);
    public static readonly Color Active = new(64, 160, 255, 255);
    public static readonly Color Warning = new(255, 190, 80, 255);
}
