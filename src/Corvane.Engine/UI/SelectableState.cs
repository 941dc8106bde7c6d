namespace Corvane.Engine.UI;

/// <summary>How a selectable widget looks now.</summary>
public enum SelectableState
{
    Normal,
    Highlighted,
    Pressed,
    Disabled,
}
