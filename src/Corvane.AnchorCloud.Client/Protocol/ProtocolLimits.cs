namespace Corvane.AnchorCloud.Protocol;

/// <summary>Bounds on what one request may carry; anything beyond them is refused with 4xx.</summary>
public static class ProtocolLimits
{
    public const int MaxBodyBytes = 64 * 1024;
    public const int MaxUuidsPerRequest = 1000;
    public const int MaxUsersPerShare = 1000;
    public const int MaxRoomNameLength = 256;
    public const int MinSecretLength = 16;
    public const int MaxSecretLength = 256;
    public const int MaxTokenLength = 256;
}
