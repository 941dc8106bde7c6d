namespace Corvane.Platform.Anchors;

/// <summary>
/// The runtime's signed 32-bit result of an anchor share. Member names are the names logged for each code.
/// </summary>
public enum AnchorResult : int
{
    Success = 0,
    Failure = -1000,
    Failure_SpaceCloudStorageDisabled = -2000,
    Failure_SpaceMappingInsufficient = -2001,
    Failure_SpaceLocalizationFailed = -2002,
    Failure_SpaceNetworkTimeout = -2003,
    Failure_SpaceNetworkRequestFailed = -2004,
}
