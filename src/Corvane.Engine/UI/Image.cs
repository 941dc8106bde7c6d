namespace Corvane.Engine.UI;

/// <summary>A plain coloured shape: panel backgrounds, state icons.</summary>
public sealed class Image : Widget
{
    public Color Color { get; set; } = Color.White;

    public ImageShape Shape { get; set; } = ImageShape.Rectangle;

    /// <summary>Whether the pointer ray stops at this image (a panel's background can block what lies behind it).</summary>
    public bool RaycastTarget { get; set; }

    public override bool IsRaycastTarget => RaycastTarget;
}
