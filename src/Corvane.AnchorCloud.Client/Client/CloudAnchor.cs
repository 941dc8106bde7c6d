namespace Corvane.AnchorCloud.Client;

/// <summary>A saved anchor as the cloud returns it to its owner or to a user it was shared with.</summary>
public sealed record CloudAnchor(Guid Uuid, ulong OwnerUserId, string Room, AnchorPose Pose, DateTimeOffset CreatedAt);
