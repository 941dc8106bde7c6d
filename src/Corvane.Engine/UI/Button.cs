namespace Corvane.Engine.UI;

/// <summary>A push button: <see cref="OnClick"/> is raised when the pointer goes down and up on it while it is interactable. Its label is a text widget among its children.</summary>
public sealed class Button : Selectable
{
    public EngineEvent OnClick { get; } = new();

    /// <summary>The first text widget on the button or beneath it, or null.</summary>
    public TextWidget? Label => GetComponentInChildren<TextWidget>(includeInactive: true);

    protected internal override void OnPointerClick(PointerEvent pointer)
    {
        if (Interactable && IsActiveAndEnabled) OnClick.Invoke();
    }
}
