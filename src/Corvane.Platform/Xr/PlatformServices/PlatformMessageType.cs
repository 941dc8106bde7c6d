namespace Corvane.Platform.Xr.PlatformServices;

/// <summary>What a platform message answers.</summary>
public enum PlatformMessageType
{
    UserGetSignedInUser,
}
