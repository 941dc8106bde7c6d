namespace Corvane.Platform.Xr.Input;

/// <summary>Which controllers a query asks: one hand, both, or whichever are active now.</summary>
[Flags]
public enum ControllerMask
{
    None = 0,
    LeftHand = 1 << 0,
    RightHand = 1 << 1,
    Hands = LeftHand | RightHand,
    Active = 1 << 8,
}
