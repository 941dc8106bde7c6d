using System.Numerics;

namespace Corvane.AnchorCloud.Storage;

/// <summary>One saved anchor: where it is fixed in the physical room, and whose it is.</summary>
internal sealed record StoredAnchor(
    string Uuid,
    ulong OwnerUserId,
    string Room,
    Vector3 Position,
    Quaternion Rotation,
    DateTimeOffset CreatedAt);
