using System.Numerics;

namespace Corvane.Desktop.Input;

/// <summary>
/// One frame of keyboard and mouse for the headset being controlled, already turned into what the wearer
/// does: walk (x right, y up, z forward, each −1…1), turn the head (degrees), where the mouse points (none when
/// it is outside the view), how much further the hand reaches out, and the two buttons.
/// </summary>
internal readonly record struct DesktopInput(
    Vector3 Walk,
    Vector2 LookDegrees,
    MousePointer? Pointer,
    float ReachChange,
    bool Trigger,
    bool Grip)
{
    public static DesktopInput Idle => default;
}

/// <summary>The mouse over a view: the direction through it in the head's frame, and where it is in the view (−1…1, Y down).</summary>
internal readonly record struct MousePointer(Vector3 DirectionInHead, Vector2 InView);
