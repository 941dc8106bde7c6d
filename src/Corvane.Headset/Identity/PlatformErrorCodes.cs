namespace Corvane.Headset.Identity;

/// <summary>The error codes of the simulated platform's answers.</summary>
public static class PlatformErrorCodes
{
    public const int NotInitialized = 1;
    public const int ServiceUnavailable = 2;
}
