using Corvane.Platform.Xr;

namespace Corvane.Platform.Anchors;

/// <summary>The runtime's side of one anchor component: its identity, its state and where it is now.</summary>
public interface IAnchorHandle
{
    /// <summary>The anchor's UUID; all zeros until the runtime has made or bound the anchor.</summary>
    Guid Uuid { get; }

    /// <summary>The runtime's handle of the anchor's space; 0 until the anchor is made or bound.</summary>
    ulong Space { get; }

    bool PendingCreation { get; }

    bool Created { get; }

    bool Localized { get; }

    /// <summary>True when creating or binding the anchor failed for good.</summary>
    bool Failed { get; }

    /// <summary>Where the anchor is in the app world of this headset now; false until it is localised.</summary>
    bool TryGetWorldPose(out Pose pose);

    /// <summary>The component is gone: the runtime stops tracking this anchor.</summary>
    void Release();
}
