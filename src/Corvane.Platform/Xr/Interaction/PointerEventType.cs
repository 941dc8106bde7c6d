namespace Corvane.Platform.Xr.Interaction;

/// <summary>What happened between a pointing point (a hand or a ray) and an interactable, by its numeric kind.</summary>
public enum PointerEventType
{
    Hover = 0,
    Unhover = 1,
    Select = 2,
    Unselect = 3,
    Move = 4,
    Cancel = 5,
}
