namespace Corvane.Engine.UI;

/// <summary>
/// A widget the pointer can operate: it stops the pointer ray, knows whether it is hovered and pressed, and
/// reacts only while <see cref="Interactable"/>. Its colour follows its state.
/// </summary>
public abstract class Selectable : Widget
{
    public bool Interactable { get; set; } = true;

    public bool IsHovered { get; private set; }

    /// <summary>Held down by the pointer (only while interactable).</summary>
    public bool IsPressed { get; private set; }

    public SelectableState State =>
        !Interactable ? SelectableState.Disabled
        : IsPressed && IsHovered ? SelectableState.Pressed
        : IsHovered ? SelectableState.Highlighted
        : SelectableState.Normal;

    public Color NormalColor { get; set; } = new(0.22f, 0.25f, 0.30f, 1f);
    public Color HighlightedColor { get; set; } = new(0.30f, 0.40f, 0.55f, 1f);
    public Color PressedColor { get; set; } = new(0.16f, 0.50f, 0.80f, 1f);
    public Color DisabledColor { get; set; } = new(0.20f, 0.20f, 0.20f, 0.6f);

    /// <summary>The colour of the current state.</summary>
    public Color CurrentColor => State switch
    {
        SelectableState.Disabled => DisabledColor,
        SelectableState.Pressed => PressedColor,
        SelectableState.Highlighted => HighlightedColor,
        _ => NormalColor,
    };

    public override bool IsRaycastTarget => true;

    protected internal override void OnPointerEnter(PointerEvent pointer) => IsHovered = true;

    protected internal override void OnPointerExit(PointerEvent pointer) => IsHovered = false;

    protected internal override void OnPointerDown(PointerEvent pointer) => IsPressed = Interactable;

    protected internal override void OnPointerUp(PointerEvent pointer) => IsPressed = false;

    protected override void OnDisable()
    {
        IsHovered = false;
        IsPressed = false;
    }
}
