using System.Numerics;

namespace Corvane.Engine.UI;

/// <summary>
/// A rectangle on a canvas that draws something and may take pointer events. It is centred on its object,
/// whose local position (in the parent's units, canvas units under a canvas) places it; <see cref="Size"/> is
/// in the object's own units. Widgets stay axis-aligned with their canvas: rotations of widget objects inside
/// a canvas are not drawn.
/// </summary>
public abstract class Widget : Behaviour
{
    /// <summary>Width and height in the object's own units.</summary>
    public Vector2 Size { get; set; } = new(160f, 40f);

    /// <summary>The canvas this widget is drawn on: the nearest one among its object and parents.</summary>
    public Canvas? Canvas => GameObject.GetComponentInParent<Canvas>();

    /// <summary>Whether a pointer ray stops at this widget.</summary>
    public virtual bool IsRaycastTarget => false;

    /// <summary>Drawn and hit-tested above every other widget of its canvas (an open dropdown list).</summary>
    public virtual bool DrawsOnTop => false;

    /// <summary>Whether descendants are clipped to this widget's rectangle (a scroll view's viewport).</summary>
    public virtual bool ClipsChildren => false;

    /// <summary>This widget's rectangle in its canvas's units.</summary>
    public UiRect RectInCanvas()
    {
        var (center, scale) = PlacementInCanvas();
        return new UiRect(center, Size * scale);
    }

    /// <summary>The part of the canvas this widget may show in: the overlap of its clipping ancestors; the whole plane when there are none.</summary>
    public UiRect ClipRect()
    {
        var clip = new UiRect(Vector2.Zero, new Vector2(float.MaxValue, float.MaxValue));
        for (var t = Transform.Parent; t is not null && t.GameObject.GetComponent<Canvas>() is null; t = t.Parent)
            foreach (var widget in t.GameObject.GetComponents<Widget>())
                if (widget.ClipsChildren) clip = clip.Intersect(widget.RectInCanvas());
        return clip;
    }

    /// <summary>A canvas point relative to this widget's centre, in the widget's own units.</summary>
    public Vector2 CanvasToLocal(Vector2 canvasPoint)
    {
        var (center, scale) = PlacementInCanvas();
        return new Vector2(Divide(canvasPoint.X - center.X, scale.X), Divide(canvasPoint.Y - center.Y, scale.Y));
    }

    /// <summary>A point relative to this widget's centre, in its own units, as a canvas point.</summary>
    public Vector2 LocalToCanvas(Vector2 localPoint)
    {
        var (center, scale) = PlacementInCanvas();
        return center + localPoint * scale;
    }

    /// <summary>Whether a point (relative to the centre, own units) belongs to the widget.</summary>
    public virtual bool HitTest(Vector2 localPoint) =>
        MathF.Abs(localPoint.X) <= Size.X * 0.5f && MathF.Abs(localPoint.Y) <= Size.Y * 0.5f;

    /// <summary>The centre and the scale of this widget relative to its canvas, from the local positions and scales up to it.</summary>
    public (Vector2 Center, Vector2 Scale) PlacementInCanvas()
    {
        var center = Vector2.Zero;
        var scale = Vector2.One;
        for (var t = Transform; t is not null && t.GameObject.GetComponent<Canvas>() is null; t = t.Parent)
        {
            var s = new Vector2(t.LocalScale.X, t.LocalScale.Y);
            center = new Vector2(t.LocalPosition.X, t.LocalPosition.Y) + center * s;
            scale *= s;
        }
        return (center, scale);
    }

    protected internal virtual bool HandlesDrag => false;
    protected internal virtual bool HandlesScroll => false;

    protected internal virtual void OnPointerEnter(PointerEvent pointer) { }
    protected internal virtual void OnPointerExit(PointerEvent pointer) { }
    protected internal virtual void OnPointerMove(PointerEvent pointer) { }
    protected internal virtual void OnPointerDown(PointerEvent pointer) { }
    protected internal virtual void OnPointerUp(PointerEvent pointer) { }

    /// <summary>The pointer went down and up again on this widget.</summary>
    protected internal virtual void OnPointerClick(PointerEvent pointer) { }

    /// <summary>The pointer moved while held after going down on this widget or one of its descendants.</summary>
    protected internal virtual void OnDrag(PointerEvent pointer) { }

    /// <summary>A scroll of <paramref name="amount"/> notches (positive: away from the user) while pointed at.</summary>
    protected internal virtual void OnScroll(PointerEvent pointer, float amount) { }

    /// <summary>The pointer went down somewhere else after going down on this widget.</summary>
    protected internal virtual void OnDeselect() { }

    private static float Divide(float value, float divisor) => divisor == 0f ? 0f : value / divisor;
}
