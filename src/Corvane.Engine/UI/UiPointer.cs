using System.Numerics;

namespace Corvane.Engine.UI;

/// <summary>
/// One pointer over a world's canvases, fed once per frame with its ray and whether its button is held. It
/// tells the widgets when the pointer enters, moves over and leaves them, goes down and up, clicks (down and
/// up on the same widget), drags (to the widget pressed or the nearest parent that takes drags) and scrolls.
/// </summary>
public sealed class UiPointer
{
    /// <summary>Dragging a parent (a scroll view) further than this, in canvas units, cancels the click on the widget pressed.</summary>
    public const float ClickDragTolerance = 12f;

    private readonly World _world;
    private bool _wasPressed;
    private Vector2 _lastDragPoint;
    private float _dragDistance;
    private Vector3 _origin;
    private Vector3 _direction;

    public UiPointer(World world) => _world = world ?? throw new ArgumentNullException(nameof(world));

    /// <summary>Where the ray rested at the last update, or null.</summary>
    public UiHit? Hit { get; private set; }

    /// <summary>The raycast target under the ray: the interactable element the pointer rests on.</summary>
    public Widget? Hovered { get; private set; }

    /// <summary>The widget the button went down on, while it is held.</summary>
    public Widget? Pressed { get; private set; }

    /// <summary>The widget that takes the drag of the current press.</summary>
    public Widget? DragTarget { get; private set; }

    /// <summary>The widget the button last went down on.</summary>
    public Widget? Selected { get; private set; }

    public bool IsPressed => _wasPressed;

    /// <summary>One frame of the pointer: its ray and whether its button is held.</summary>
    public void Update(Vector3 origin, Vector3 direction, bool pressed)
    {
        using var scope = _world.MakeCurrent();
        _origin = origin;
        _direction = direction;
        Forget();
        Hit = UiRaycaster.Raycast(_world, origin, direction);
        var target = Hit?.Widget;

        if (!ReferenceEquals(target, Hovered))
        {
            if (Hovered is not null) Hovered.OnPointerExit(EventFor(Hovered));
            Hovered = target;
            target?.OnPointerEnter(EventFor(target));
        }
        target?.OnPointerMove(EventFor(target));

        if (pressed && !_wasPressed) Press(target);
        else if (pressed && DragTarget is not null) Drag(DragTarget);
        else if (!pressed && _wasPressed) Lift(target);
        _wasPressed = pressed;
    }

    /// <summary>The pointer is gone (tracking lost, another view took over): leave the hovered widget and lift the button without a click.</summary>
    public void Release()
    {
        using var scope = _world.MakeCurrent();
        Forget();
        if (Pressed is not null) Pressed.OnPointerUp(EventFor(Pressed));
        if (Hovered is not null) Hovered.OnPointerExit(EventFor(Hovered));
        Hit = null;
        Hovered = Pressed = DragTarget = null;
        _wasPressed = false;
    }

    /// <summary>Scrolls the nearest widget under the pointer that takes scrolling by <paramref name="amount"/> notches.</summary>
    public void Scroll(float amount)
    {
        using var scope = _world.MakeCurrent();
        var handler = Nearest(Hovered, w => w.HandlesScroll);
        handler?.OnScroll(EventFor(handler), amount);
    }

    private void Press(Widget? target)
    {
        if (!ReferenceEquals(Selected, target))
        {
            Selected?.OnDeselect();
            Selected = target;
        }
        Pressed = target;
        DragTarget = Nearest(target, w => w.HandlesDrag);
        _dragDistance = 0f;
        if (DragTarget is not null && Project(DragTarget, out var point)) _lastDragPoint = point;
        target?.OnPointerDown(EventFor(target));
    }

    private void Drag(Widget dragTarget)
    {
        if (!Project(dragTarget, out var point)) return;
        var delta = point - _lastDragPoint;
        if (delta == Vector2.Zero) return;
        _lastDragPoint = point;
        _dragDistance += delta.Length();
        var scale = dragTarget.PlacementInCanvas().Scale;
        var local = new Vector2(scale.X == 0 ? 0 : delta.X / scale.X, scale.Y == 0 ? 0 : delta.Y / scale.Y);
        dragTarget.OnDrag(EventFor(dragTarget) with { Delta = local });
    }

    private void Lift(Widget? target)
    {
        var pressed = Pressed;
        bool draggedAway = DragTarget is not null && !ReferenceEquals(DragTarget, pressed) && _dragDistance > ClickDragTolerance;
        Pressed = DragTarget = null;
        if (pressed is null) return;
        pressed.OnPointerUp(EventFor(pressed));
        if (ReferenceEquals(pressed, target) && !draggedAway) pressed.OnPointerClick(EventFor(pressed));
    }

    /// <summary>Drops widgets that were destroyed, deactivated or disabled since the last update.</summary>
    private void Forget()
    {
        static bool Gone(Widget? w) => w is not null && !w.IsActiveAndEnabled;
        if (Gone(Hovered)) Hovered = null;
        if (Gone(Pressed)) Pressed = null;
        if (Gone(DragTarget)) DragTarget = null;
        if (Gone(Selected)) Selected = null;
    }

    private static Widget? Nearest(Widget? start, Func<Widget, bool> accepts)
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
        {
            foreach (var widget in t.GameObject.GetComponents<Widget>())
                if (widget.IsActiveAndEnabled && accepts(widget)) return widget;
            if (t.GameObject.GetComponent<Canvas>() is not null) break;
        }
        return null;
    }

    /// <summary>The ray's point on a widget's canvas plane, in canvas units.</summary>
    private bool Project(Widget widget, out Vector2 canvasPoint)
    {
        canvasPoint = default;
        var canvas = widget.Canvas;
        return canvas is not null && canvas.TryIntersect(_origin, _direction, out canvasPoint, out _, out _);
    }

    private PointerEvent EventFor(Widget widget)
    {
        if (Hit is { } hit && ReferenceEquals(hit.Canvas, widget.Canvas))
            return new PointerEvent(hit.WorldPosition, hit.CanvasPosition, widget.CanvasToLocal(hit.CanvasPosition), Vector2.Zero);
        var canvas = widget.Canvas;
        if (canvas is not null && canvas.TryIntersect(_origin, _direction, out var point, out var world, out _))
            return new PointerEvent(world, point, widget.CanvasToLocal(point), Vector2.Zero);
        return default;
    }
}
