using System.Numerics;

namespace Corvane.Engine.UI;

/// <summary>
/// A flat panel in world space holding widgets. It lies in its object's local XY plane, centred on the object,
/// X to the right and Y up, read from the side its forward (+Z) points away from. Positions and sizes of the
/// widgets beneath it are in canvas units; the object's scale says how large a unit is in the world
/// (a scale of 0.001 makes a unit one millimetre).
/// </summary>
public sealed class Canvas : Behaviour
{
    /// <summary>Width and height of the canvas in canvas units.</summary>
    public Vector2 Size { get; set; } = new(400f, 300f);

    /// <summary>The canvas's own rectangle, centred on its origin.</summary>
    public UiRect Rect => new(Vector2.Zero, Size);

    /// <summary>The widgets of this canvas in drawing order (parents before children, siblings in order), skipping inactive ones and nested canvases.</summary>
    public List<Widget> Widgets()
    {
        var widgets = new List<Widget>();
        foreach (var widget in GameObject.GetComponents<Widget>())
            if (widget.Enabled) widgets.Add(widget);
        Collect(Transform, widgets);
        return widgets;
    }

    /// <summary>Arranges vertical layouts and scroll views, so widget positions are up to date for drawing and pointing.</summary>
    public void UpdateLayout()
    {
        foreach (var layout in GameObject.GetComponentsInChildren<VerticalLayout>())
            if (layout.IsActiveAndEnabled) layout.Arrange();
        foreach (var scrollView in GameObject.GetComponentsInChildren<ScrollView>())
            if (scrollView.IsActiveAndEnabled) scrollView.ArrangeContent();
    }

    /// <summary>
    /// Where a ray coming from the front meets the canvas plane. The point need not lie within <see cref="Size"/>:
    /// a widget may reach past the canvas's edge.
    /// </summary>
    public bool TryIntersect(Vector3 origin, Vector3 direction, out Vector2 canvasPoint, out Vector3 worldPoint, out float distance)
    {
        canvasPoint = default;
        worldPoint = default;
        distance = 0f;
        var localOrigin = Transform.InverseTransformPoint(origin);
        var localDirection = Transform.InverseTransformPoint(origin + direction) - localOrigin;
        if (localDirection.Z <= 1e-9f) return false;
        float t = -localOrigin.Z / localDirection.Z;
        if (t < 0f) return false;
        var local = localOrigin + localDirection * t;
        canvasPoint = new Vector2(local.X, local.Y);
        worldPoint = origin + direction * t;
        distance = t * direction.Length();
        return true;
    }

    /// <summary>The topmost raycast target under a canvas point: widgets drawn on top first, then the rest from the last drawn back.</summary>
    public Widget? HitTest(Vector2 canvasPoint)
    {
        var widgets = Widgets();
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = widgets.Count - 1; i >= 0; i--)
            {
                var widget = widgets[i];
                if (widget.DrawsOnTop != (pass == 0) || !widget.IsRaycastTarget) continue;
                if (!widget.ClipRect().Contains(canvasPoint) && !widget.DrawsOnTop) continue;
                if (widget.HitTest(widget.CanvasToLocal(canvasPoint))) return widget;
            }
        }
        return null;
    }

    private void Collect(Transform parent, List<Widget> widgets)
    {
        foreach (var child in parent.Children)
        {
            var gameObject = child.GameObject;
            if (!gameObject.ActiveInHierarchy || gameObject.IsDestroyed || gameObject.GetComponent<Canvas>() is not null) continue;
            foreach (var widget in gameObject.GetComponents<Widget>())
                if (widget.Enabled) widgets.Add(widget);
            Collect(child, widgets);
        }
    }
}
