/*
 * Folds the canvas size and, in drawing order, each widget's type, rectangles and visible state
 * into one integer. CanvasTextures compares it with the value from the last painting and skips
 * CanvasPainter when they match. HashCode is seeded per process, so signatures can be compared
 * only within one run.
 */
using Corvane.Engine.UI;

namespace Corvane.Desktop.Ui;

/// <summary>
/// A hash of everything a canvas's drawing depends on (which widgets, where, and what they show), so the
/// canvas is painted again only when it changed: filling its texture is what costs, not looking at it.
/// </summary>
internal static class CanvasSignature
{
    /// <summary>
    /// When CanvasPainter starts to read another property, add it here too, or a change to that
    /// property alone leaves the old picture on screen.
    /// </summary>
    public static int Of(Canvas canvas)
    {
        // Without this, the rectangles hashed below could predate a pending layout change.
        canvas.UpdateLayout();
        var hash = new HashCode();
        hash.Add(canvas.Size);
        foreach (var widget in canvas.Widgets())
        {
            hash.Add(widget.GetType());
            hash.Add(widget.RectInCanvas());
            hash.Add(widget.ClipRect());
            switch (widget)
            {
                case Image image:
                    hash.Add(image.Color);
                    hash.Add(image.Shape);
                    break;
                case TextWidget text:
                    hash.Add(text.Text);
                    hash.Add(text.FontSize);
                    hash.Add(text.Color);
                    // The page decides which lines are shown, while the text itself stays the
                    // same.
                    hash.Add(text.DisplayedPage);
                    hash.Add(text.HorizontalAlignment);
                    hash.Add(text.VerticalAlignment);
                    hash.Add(text.WordWrap);
                    hash.Add(text.HangingIndent);
                    hash.Add(text.LineSpacing);
                    hash.Add(text.KeepParagraphsOnOnePage);
                    // PaintText dims by this flag, which belongs to a parent and not to the text.
                    hash.Add(text.GameObject.GetComponentInParent<Selectable>()?.Interactable);
                    break;
                case RangeSlider slider:
                    hash.Add(slider.CurrentColor);
                    hash.Add(slider.MinValue);
                    hash.Add(slider.MaxValue);
                    hash.Add(slider.MinLimit);
                    hash.Add(slider.MaxLimit);
                    hash.Add(slider.MinHandleLabel);
                    hash.Add(slider.MaxHandleLabel);
                    hash.Add(slider.Interactable);
                    break;
                case Dropdown dropdown:
                    hash.Add(dropdown.CurrentColor);
                    hash.Add(dropdown.State);
                    hash.Add(dropdown.Value);
                    hash.Add(dropdown.IsExpanded);
                    hash.Add(dropdown.HoveredOption);
                    // Options are added one by one because a list's own hash code does not reflect
                    // its contents.
                    foreach (var option in dropdown.Options) hash.Add(option);
                    break;
                // Reached only by selectables that no case above has taken; colour and state set
                // the fill and outline of a button.
                case Selectable selectable:
                    hash.Add(selectable.CurrentColor);
                    hash.Add(selectable.State);
                    break;
                case ScrollView scrollView:
                    // Together these move and resize the scroll bar's thumb.
                    hash.Add(scrollView.ScrollOffset);
                    hash.Add(scrollView.ContentHeight);
                    break;
            }
        }
        return hash.ToHashCode();
    }
}
