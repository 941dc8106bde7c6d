using System.Numerics;
using Corvane.Desktop.Ui;
using Corvane.Desktop.Window;
using Corvane.Hosting;
using Raylib_cs;

namespace Corvane.Desktop.Overlay;

/// <summary>
/// Names each view's headset in its corner with the flow it has open and its session's state, frames the controlled one, and
/// shows a status line at the top of the window.
/// </summary>
internal sealed class StatusBar(UiFont font)
{
    public const float Height = 28f;

    public void Draw(IReadOnlyList<HeadsetSession> sessions, IReadOnlyList<ViewRect> views, int activeIndex, string services, int windowWidth)
    {
        for (int i = 0; i < sessions.Count; i++)
        {
            var view = views[i];
            bool active = i == activeIndex;
            if (active) Raylib.DrawRectangleLinesEx(new Rectangle(view.X, view.Y, view.Width, view.Height), 3, OverlayStyle.Active);
            var label = active ? $"{sessions[i].Name} \u00b7 controlled" : sessions[i].Name;
            // The open scene names the flow: the co-location scenes look alike otherwise.
            if (sessions[i].World.Scenes.ActiveSceneName is { Length: > 0 } flow) label += $" \u00b7 {flow}";
            if (HeadsetStatusText.Describe(sessions[i]) is { Length: > 0 } status) label += $" \u00b7 {status}";
            var at = new Vector2(view.X + 12, view.Y + view.Height - 30);
            Raylib.DrawRectangleRec(new Rectangle(at.X - 6, at.Y - 3, font.MeasureWidth(label, OverlayStyle.TextSize) + 12, 24), OverlayStyle.Panel);
            font.Draw(label, at, OverlayStyle.TextSize, active ? OverlayStyle.Active : OverlayStyle.Text);
        }

        Raylib.DrawRectangleRec(new Rectangle(0, 0, windowWidth, Height), OverlayStyle.Panel);
        var controlled = activeIndex < sessions.Count ? sessions[activeIndex].Name : "none";
        var text = $"Controlling {controlled}   \u00b7   Tab: next headset   F1: controls   G: grab   O: room map   \u00b7   {services}   \u00b7   {Raylib.GetFPS()} fps";
        font.Draw(text, new Vector2(10, 5), OverlayStyle.TextSize, OverlayStyle.Text);
    }
}
