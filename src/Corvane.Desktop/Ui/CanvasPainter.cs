using System.Numerics;
using Corvane.Desktop.Rendering;
using Corvane.Engine.UI;
using Raylib_cs;
using Color = Raylib_cs.Color;
using Image = Corvane.Engine.UI.Image;

namespace Corvane.Desktop.Ui;

/// <summary>
/// Draws a canvas's widgets with raylib's 2D calls into the canvas's texture: canvas units become pixels at
/// <c>pixelsPerUnit</c>, Y turned downwards. Widgets are drawn in canvas order, an open dropdown list last.
/// </summary>
internal sealed class CanvasPainter(UiFont font)
{
    private static readonly Color Track = new(70, 78, 92, 255);
    private static readonly Color Accent = new(64, 160, 255, 255);
    private static readonly Color ListBackground = new(30, 34, 42, 255);
    private static readonly Color Outline = new(255, 255, 255, 40);

    private Canvas _canvas = null!;
    private float _scale;

    public void Paint(Canvas canvas, float pixelsPerUnit)
    {
        _canvas = canvas;
        _scale = pixelsPerUnit;
        canvas.UpdateLayout();
        var widgets = canvas.Widgets();
        foreach (var widget in widgets)
            WithClip(widget.ClipRect(), () => PaintWidget(widget));
        foreach (var widget in widgets)
            if (widget is Dropdown { IsExpanded: true } dropdown) PaintOptions(dropdown);
    }

    private void PaintWidget(Widget widget)
    {
        switch (widget)
        {
            case Image image: PaintImage(image); break;
            case TextWidget text: PaintText(text); break;
            case Button button: PaintBox(button.RectInCanvas(), button.CurrentColor.ToRaylib(), button.State); break;
            case RangeSlider slider: PaintSlider(slider); break;
            case Dropdown dropdown: PaintDropdown(dropdown); break;
            case ScrollView scrollView: PaintScrollView(scrollView); break;
        }
    }

    private void PaintImage(Image image)
    {
        var rect = ToPixels(image.RectInCanvas());
        var color = image.Color.ToRaylib();
        switch (image.Shape)
        {
            case ImageShape.Circle:
                Raylib.DrawCircleV(new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2), MathF.Min(rect.Width, rect.Height) / 2, color);
                break;
            case ImageShape.RoundedRectangle:
                Raylib.DrawRectangleRounded(rect, Roundness(rect), 8, color);
                break;
            default:
                Raylib.DrawRectangleRec(rect, color);
                break;
        }
    }

    private void PaintText(TextWidget text)
    {
        var rect = text.RectInCanvas();
        var (_, scale) = text.PlacementInCanvas();
        var layout = text.Layout;
        var lines = text.DisplayedLines;
        float size = text.FontSize * scale.Y * _scale;
        float lineHeight = layout.LineHeight * scale.Y * _scale;
        var pixels = ToPixels(rect);
        float blockHeight = lines.Length * lineHeight;
        float top = text.VerticalAlignment switch
        {
            VerticalAlignment.Middle => pixels.Y + (pixels.Height - blockHeight) / 2,
            VerticalAlignment.Bottom => pixels.Y + pixels.Height - blockHeight,
            _ => pixels.Y,
        };
        var color = text.Color.ToRaylib();
        if (text.GameObject.GetComponentInParent<Selectable>() is { Interactable: false }) color = color.WithAlpha(0.45f);
        // Glyphs sit a little below the line's top; centre them in the line.
        float inset = (lineHeight - size) / 2;
        int first = text.FirstDisplayedLine;
        for (int i = 0; i < lines.Length; i++)
        {
            // A continuation line's box starts its hanging indent further right.
            float indent = layout.IndentOf(first + i) * scale.X * _scale;
            float width = font.MeasureWidth(lines[i], size);
            float left = text.HorizontalAlignment switch
            {
                HorizontalAlignment.Center => pixels.X + indent + (pixels.Width - indent - width) / 2,
                HorizontalAlignment.Right => pixels.X + pixels.Width - width,
                _ => pixels.X + indent,
            };
            font.Draw(lines[i], new Vector2(MathF.Round(left), MathF.Round(top + i * lineHeight + inset)), size, color);
        }
    }

    private void PaintBox(UiRect rect, Color color, SelectableState state)
    {
        var pixels = ToPixels(rect);
        Raylib.DrawRectangleRounded(pixels, Roundness(pixels), 8, color);
        if (state is SelectableState.Highlighted or SelectableState.Pressed)
            Raylib.DrawRectangleRoundedLinesEx(pixels, Roundness(pixels), 8, MathF.Max(1f, 2f * _scale), new Color(255, 255, 255, 110));
        else
            Raylib.DrawRectangleRoundedLinesEx(pixels, Roundness(pixels), 8, MathF.Max(1f, _scale), Outline);
    }

    private void PaintSlider(RangeSlider slider)
    {
        var (center, scale) = slider.PlacementInCanvas();
        float radius = slider.HandleRadius * scale.Y;
        float minX = center.X + slider.ValueToLocalX(slider.MinValue) * scale.X;
        float maxX = center.X + slider.ValueToLocalX(slider.MaxValue) * scale.X;
        float left = center.X + slider.ValueToLocalX(slider.MinLimit) * scale.X;
        float right = center.X + slider.ValueToLocalX(slider.MaxLimit) * scale.X;
        float trackHeight = radius * 0.35f;
        Raylib.DrawRectangleRounded(ToPixels(new UiRect(new Vector2((left + right) / 2, center.Y), new Vector2(right - left, trackHeight))), 1f, 6, Track);
        var range = slider.Interactable ? Accent : Track;
        Raylib.DrawRectangleRounded(ToPixels(new UiRect(new Vector2((minX + maxX) / 2, center.Y), new Vector2(maxX - minX, trackHeight))), 1f, 6, range);
        var handle = slider.CurrentColor.ToRaylib();
        foreach (var (x, label) in new[] { (minX, slider.MinHandleLabel), (maxX, slider.MaxHandleLabel) })
        {
            var p = ToPixels(new Vector2(x, center.Y));
            Raylib.DrawCircleV(p, radius * _scale, new Color(235, 240, 250, 255));
            Raylib.DrawCircleV(p, radius * _scale * 0.72f, handle);
            float size = radius * 1.1f * _scale;
            float width = font.MeasureWidth(label, size);
            font.Draw(label, new Vector2(p.X - width / 2, p.Y - radius * _scale - size * 1.15f), size, Color.RayWhite);
        }
    }

    private void PaintDropdown(Dropdown dropdown)
    {
        var rect = dropdown.RectInCanvas();
        PaintBox(rect, dropdown.CurrentColor.ToRaylib(), dropdown.State);
        var pixels = ToPixels(rect);
        float size = pixels.Height * 0.5f;
        var color = dropdown.Interactable ? Color.RayWhite : Color.Gray;
        font.Draw(dropdown.CaptionText, new Vector2(pixels.X + size * 0.6f, pixels.Y + (pixels.Height - size) / 2), size, color);
        var arrow = dropdown.IsExpanded ? "\u25B2" : "\u25BC";
        font.Draw(arrow, new Vector2(pixels.X + pixels.Width - size * 1.6f, pixels.Y + (pixels.Height - size) / 2), size, color);
    }

    private void PaintOptions(Dropdown dropdown)
    {
        for (int i = 0; i < dropdown.Options.Count; i++)
        {
            var row = dropdown.OptionRect(i);
            var pixels = ToPixels(new UiRect(dropdown.LocalToCanvas(row.Center), row.Size * dropdown.PlacementInCanvas().Scale));
            var background = i == dropdown.HoveredOption ? dropdown.HighlightedColor.ToRaylib() : ListBackground;
            Raylib.DrawRectangleRec(pixels, background);
            float size = pixels.Height * 0.5f;
            var text = (i == dropdown.Value ? "\u2192 " : "   ") + dropdown.Options[i];
            font.Draw(text, new Vector2(pixels.X + size * 0.4f, pixels.Y + (pixels.Height - size) / 2), size, Color.RayWhite);
        }
    }

    private void PaintScrollView(ScrollView scrollView)
    {
        var rect = scrollView.RectInCanvas();
        Raylib.DrawRectangleRec(ToPixels(rect), new Color(0, 0, 0, 60));
        float content = scrollView.ContentHeight;
        if (content <= scrollView.Size.Y) return;
        var (_, scale) = scrollView.PlacementInCanvas();
        float viewport = scrollView.Size.Y;
        float barWidth = 6f * scale.X;
        float thumb = rect.Size.Y * viewport / content;
        float travel = rect.Size.Y - thumb;
        float top = rect.Max.Y - travel * (scrollView.ScrollOffset / scrollView.MaxScrollOffset);
        var thumbRect = new UiRect(new Vector2(rect.Max.X - barWidth, top - thumb / 2), new Vector2(barWidth, thumb));
        Raylib.DrawRectangleRounded(ToPixels(thumbRect), 1f, 4, new Color(255, 255, 255, 90));
    }

    private void WithClip(UiRect clip, Action paint)
    {
        if (clip.Size.X >= float.MaxValue / 2)
        {
            paint();
            return;
        }
        var pixels = ToPixels(clip);
        Raylib.BeginScissorMode((int)pixels.X, (int)pixels.Y, (int)MathF.Ceiling(pixels.Width), (int)MathF.Ceiling(pixels.Height));
        paint();
        Raylib.EndScissorMode();
    }

    private Vector2 ToPixels(Vector2 canvasPoint) =>
        new((canvasPoint.X + _canvas.Size.X / 2) * _scale, (_canvas.Size.Y / 2 - canvasPoint.Y) * _scale);

    private Rectangle ToPixels(UiRect rect)
    {
        var topLeft = ToPixels(new Vector2(rect.Min.X, rect.Max.Y));
        return new Rectangle(topLeft.X, topLeft.Y, rect.Size.X * _scale, rect.Size.Y * _scale);
    }

    private static float Roundness(Rectangle rect) => Math.Clamp(12f / MathF.Max(1f, MathF.Min(rect.Width, rect.Height)), 0.05f, 0.5f);
}
