namespace Corvane.Platform.Anchors;

/// <summary>A user that anchors can be shared with, made from a platform user ID.</summary>
public readonly record struct SpaceUser(ulong UserId);
