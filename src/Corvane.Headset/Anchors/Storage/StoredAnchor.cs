using Corvane.Platform.Xr;

namespace Corvane.Headset.Anchors.Storage;

/// <summary>An anchor as a store keeps it: its UUID and its place (<paramref name="Place"/>) in a room of the physical world.</summary>
public sealed record StoredAnchor(Guid Uuid, string Room, Pose Place);
