using System.Numerics;

namespace Corvane.Desktop.Input;

/// <summary>
/// One frame of keyboard and mouse for the headset being controlled, already turned into what the wearer
/// does: walk (x right, y up, z forward, each −1…1), turn the head (degrees), where the mouse points (a
/// direction in the head's frame, none when the mouse is outside the view), the hand's reach and the buttons.
/// </summary>
public readonly record struct DesktopInput(
    Vector3 Walk,
    Vector2 LookDegrees,
    Vector3? PointDirectionInHead,
    float ReachChange,
    bool Trigger,
    bool Grip)
{
    public static DesktopInput Idle => default;
}
