using System.Numerics;

namespace Corvane.Engine.UI;

/// <summary>
/// A viewport onto taller content: <see cref="Content"/> is a child object whose origin sits at the top of the
/// viewport, moved up by <see cref="ScrollOffset"/>; its widgets are clipped to the viewport. Dragging and
/// scrolling move the content.
/// </summary>
public class ScrollView : Widget
{
    private float _scrollOffset;

    /// <summary>The object holding the scrolled widgets (usually with a <see cref="VerticalLayout"/>).</summary>
    public GameObject? Content { get; set; }

    /// <summary>How far the content is scrolled up, in canvas units of the viewport: 0 shows its top.</summary>
    public float ScrollOffset
    {
        get => _scrollOffset;
        set => _scrollOffset = Math.Clamp(value, 0f, MaxScrollOffset);
    }

    /// <summary>Canvas units moved per scroll notch.</summary>
    public float ScrollSensitivity { get; set; } = 40f;

    public float ContentHeight
    {
        get
        {
            if (Content is null || Content.IsDestroyed) return 0f;
            var layout = Content.GetComponent<VerticalLayout>();
            if (layout is not null) return layout.Height;
            float bottom = 0f;
            foreach (var child in Content.Transform.Children)
            {
                if (!child.GameObject.ActiveInHierarchy) continue;
                var widget = child.GameObject.GetComponent<Widget>();
                if (widget is null) continue;
                bottom = MathF.Max(bottom, -child.LocalPosition.Y + widget.Size.Y * child.LocalScale.Y * 0.5f);
            }
            return bottom;
        }
    }

    public float MaxScrollOffset => MathF.Max(0f, ContentHeight - Size.Y);

    public override bool IsRaycastTarget => true;
    public override bool ClipsChildren => true;

    public void ScrollBy(float delta) => ScrollOffset = _scrollOffset + delta;

    /// <summary>Places the content for the current offset (the canvas calls this before drawing and pointing).</summary>
    public void ArrangeContent()
    {
        _scrollOffset = Math.Clamp(_scrollOffset, 0f, MaxScrollOffset);
        if (Content is null || Content.IsDestroyed) return;
        var position = Content.Transform.LocalPosition;
        Content.Transform.LocalPosition = new Vector3(position.X, Size.Y * 0.5f + _scrollOffset, position.Z);
    }

    protected internal override bool HandlesDrag => true;
    protected internal override bool HandlesScroll => true;

    /// <summary>Dragging up moves the content up with the pointer.</summary>
    protected internal override void OnDrag(PointerEvent pointer) => ScrollBy(pointer.Delta.Y);

    protected internal override void OnScroll(PointerEvent pointer, float amount) => ScrollBy(-amount * ScrollSensitivity);
}
