using Corvane.Platform.Xr;

namespace Corvane.Platform.Anchors;

/// <summary>
/// The headset's spatial-anchor service, found in the world's services. Every completion is delivered
/// later, on the world's main thread, during a frame's platform callbacks; no call blocks the frame.
/// A null handle stands for a component that has no anchor yet: its operations fail.
/// </summary>
public interface IAnchorRuntime
{
    /// <summary>Starts making an anchor at a pose of the app world; it is pending for a few frames.</summary>
    IAnchorHandle Create(Pose worldPose);

    /// <summary>Takes over an unbound anchor that this runtime loaded.</summary>
    /// <exception cref="AnchorBindingException">The unbound anchor is not this runtime's, was bound already, or binding failed.</exception>
    IAnchorHandle Bind(UnboundAnchor unbound);

    void Save(IAnchorHandle? anchor, AnchorStorageOptions options, Action<bool> onComplete);

    void Erase(IAnchorHandle? anchor, AnchorStorageOptions options, Action<bool> onComplete);

    void Share(IReadOnlyList<IAnchorHandle?> anchors, IReadOnlyList<SpaceUser> users, Action<AnchorResult> onComplete);

    /// <summary>Finds anchors in a store; completes with null when the query failed.</summary>
    void LoadUnboundAnchors(AnchorLoadOptions options, Action<UnboundAnchor[]?> onComplete);
}
