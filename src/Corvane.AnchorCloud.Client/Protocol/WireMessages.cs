namespace Corvane.AnchorCloud.Protocol;

// The JSON bodies of the anchor cloud's HTTP API, shared by the service and its client.

/// <summary>The platform's credential of the user signing in; the user ID is taken from it alone.</summary>
internal sealed record SignInRequest(string Credential);

internal sealed record SignInResponse(ulong UserId, string Token, DateTimeOffset ExpiresAt);

internal sealed record WirePosition(float X, float Y, float Z);

internal sealed record WireRotation(float X, float Y, float Z, float W);

internal sealed record SaveAnchorRequest(string Room, WirePosition Position, WireRotation Rotation);

internal sealed record ShareAnchorsRequest(string[] Uuids, ulong[] UserIds);

internal sealed record QueryAnchorsRequest(string[] Uuids, int? MaxCount = null);

internal sealed record WireAnchor(
    string Uuid,
    ulong OwnerUserId,
    string Room,
    WirePosition Position,
    WireRotation Rotation,
    DateTimeOffset CreatedAt);

internal sealed record QueryAnchorsResponse(WireAnchor[] Anchors);

internal sealed record ErrorResponse(string Error);
