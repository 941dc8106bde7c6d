/*
 * Draws a centred two-column panel of key bindings, measuring the text anew on each visible call,
 * so added or longer bindings need no layout change here.
 */
using System.Numerics;
using Corvane.Desktop.Input;
using Corvane.Desktop.Ui;
using Raylib_cs;

namespace Corvane.Desktop.Overlay;

/// <summary>The list of every control, shown in the middle of the window while F1 is on.</summary>
internal sealed class HelpOverlay(UiFont font)
{
    public bool Visible { get; set; }

    public void Draw(int windowWidth, int windowHeight)
    {
        if (!Visible) return;
        float size = OverlayStyle.TextSize;
        float line = size * 1.5f;
        // The widest key text sets where the second column starts. Max throws on an empty list, so
        // there must be at least one binding.
        float keysWidth = KeyBindings.All.Max(b => font.MeasureWidth(b.Keys, size)) + 24;
        float width = keysWidth + KeyBindings.All.Max(b => font.MeasureWidth(b.Does, size)) + 48;
        // The title advances 1.5 lines, so 10 bindings use 11.5 of the 12 lines reserved.
        float height = line * (KeyBindings.All.Count + 2) + 24;
        var panel = new Rectangle((windowWidth - width) / 2, (windowHeight - height) / 2, width, height);
        Raylib.DrawRectangleRec(panel, OverlayStyle.Panel);
        Raylib.DrawRectangleLinesEx(panel, 1, OverlayStyle.PanelEdge);
        float x = panel.X + 24, y = panel.Y + 16;
        font.Draw("Controls", new Vector2(x, y), size * 1.2f, OverlayStyle.Active);
        y += line * 1.5f;
        foreach (var (keys, does) in KeyBindings.All)
        {
            font.Draw(keys, new Vector2(x, y), size, OverlayStyle.Text);
            font.Draw(does, new Vector2(x + keysWidth, y), size, OverlayStyle.Dim);
            y += line;
        }
    }
}
