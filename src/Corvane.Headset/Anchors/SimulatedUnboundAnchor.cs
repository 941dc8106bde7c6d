using Corvane.Headset.Anchors.Storage;
using Corvane.Platform.Anchors;

namespace Corvane.Headset.Anchors;

/// <summary>An anchor found by a load of one runtime, with the place the store kept for it.</summary>
internal sealed class SimulatedUnboundAnchor(SimulatedAnchorRuntime runtime, ulong space, StoredAnchor stored)
    : UnboundAnchor(space, stored.Uuid)
{
    public SimulatedAnchorRuntime Runtime { get; } = runtime;

    public StoredAnchor Stored { get; } = stored;

    public bool IsBound { get; set; }
}
