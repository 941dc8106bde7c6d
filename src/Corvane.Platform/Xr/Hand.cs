namespace Corvane.Platform.Xr;

/// <summary>One of the two tracked hand controllers.</summary>
public enum Hand
{
    Left,
    Right,
}
