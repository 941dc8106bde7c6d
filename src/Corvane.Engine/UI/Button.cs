namespace Corvane.Engine.UI;

/// <summary>A push button: <see cref="OnClick"/> is raised when the pointer goes down and up on it while it is interactable. Its label is a text widget among its children.</summary>
public sealed class Button : Selectable
{
    public EngineEvent OnClick { get; } = new();

    /// <summary>The first text widget on the button or beneath it, or null.</summary>
    public TextWidget? Label => GetComponentInChildren<TextWidget>(includeInactive: true);

    /// <summary>Whether a click would reach <see cref="OnClick"/> now: the button is shown, enabled and interactable.</summary>
    public bool Reacts => Interactable && IsActiveAndEnabled;

    /// <summary>Clicks the button as a pointer would (keyboard shortcuts use this); false, and nothing happens, when it does not react.</summary>
    public bool Click()
    {
        if (!Reacts) return false;
        OnClick.Invoke();
        return true;
    }

    protected internal override void OnPointerClick(PointerEvent pointer) => Click();
}
