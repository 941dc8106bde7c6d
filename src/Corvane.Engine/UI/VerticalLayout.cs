using System.Numerics;

namespace Corvane.Engine.UI;

/// <summary>
/// Stacks the active child widgets of its object from the top down, centred horizontally: the object's origin
/// is the top of the stack (a scroll view's content). Arranged by the canvas before drawing and pointing.
/// </summary>
public sealed class VerticalLayout : Behaviour
{
    public float Spacing { get; set; } = 6f;
    public float Padding { get; set; } = 6f;

    /// <summary>Height of the arranged stack, padding included.</summary>
    public float Height { get; private set; }

    public void Arrange()
    {
        float y = -Padding;
        bool any = false;
        foreach (var child in Transform.Children)
        {
            if (!child.GameObject.ActiveInHierarchy || child.GameObject.IsDestroyed || child.GameObject.DestroyRequested) continue;
            var widget = child.GameObject.GetComponent<Widget>();
            if (widget is null) continue;
            float height = widget.Size.Y * child.LocalScale.Y;
            child.LocalPosition = new Vector3(child.LocalPosition.X, y - height * 0.5f, child.LocalPosition.Z);
            y -= height + Spacing;
            any = true;
        }
        Height = any ? -y - Spacing + Padding : 2f * Padding;
    }
}
