/*
 * Maps the anchor cloud client's reply kinds to the platform's result codes, so the runtime can
 * treat every cloud call alike.
 */
using Corvane.AnchorCloud.Client;
using Corvane.Platform.Anchors;

namespace Corvane.Headset.Anchors.Cloud;

/// <summary>A cloud call's result code, with the service's or the network's message when it failed.</summary>
internal readonly record struct CloudOutcome(AnchorResult Result, string? Message)
{
    public static CloudOutcome Success => new(AnchorResult.Success, null);

    public bool Succeeded => Result == AnchorResult.Success;

    /// <summary>
    /// Kinds without their own case, such as NotFound, become plain Failure, so
    /// CloudAnchorStore.EraseAsync tests for NotFound before calling this.
    /// </summary>
    public static CloudOutcome Of(CloudResult result) => new(result.FailureKind switch
    {
        CloudFailureKind.None => AnchorResult.Success,
        CloudFailureKind.Timeout => AnchorResult.Failure_SpaceNetworkTimeout,
        CloudFailureKind.NetworkFailure or CloudFailureKind.ServerError => AnchorResult.Failure_SpaceNetworkRequestFailed,
        _ => AnchorResult.Failure,
    }, result.Message);
}
