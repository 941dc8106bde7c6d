namespace Corvane.Platform.Xr.Input;

/// <summary>The controllers' physical buttons, each named for its hand.</summary>
[Flags]
public enum RawButton
{
    None = 0,
    A = 1 << 0,
    B = 1 << 1,
    X = 1 << 2,
    Y = 1 << 3,
    Start = 1 << 4,
    LeftIndexTrigger = 1 << 5,
    RightIndexTrigger = 1 << 6,
    LeftHandTrigger = 1 << 7,
    RightHandTrigger = 1 << 8,
    LeftThumbstick = 1 << 9,
    RightThumbstick = 1 << 10,
}
