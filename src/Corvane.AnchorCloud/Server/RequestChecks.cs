using Corvane.Identity;
using Corvane.AnchorCloud.Protocol;

namespace Corvane.AnchorCloud.Server;

/// <summary>Checks of request values; each gives the message for the 400 reply, or null when the value is fine.</summary>
internal static class RequestChecks
{
    // Clients send normalised single-precision quaternions; this leaves room for their rounding only.
    private const float MaxRotationLengthError = 0.01f;

    // Null only as an element of a uuids array, which the JSON reader lets through.
    public static string? Uuid(string? uuid) =>
        AnchorUuid.IsWellFormed(uuid) ? null
        : $"{(uuid is null ? "null" : $"'{Shorten(uuid)}'")} is not an anchor UUID: expected {AnchorUuid.FormatDescription}.";

    public static string? Uuids(string?[] uuids, bool allowEmpty)
    {
        if (uuids.Length == 0 && !allowEmpty)
        {
            return "uuids must name at least one anchor.";
        }

        if (uuids.Length > ProtocolLimits.MaxUuidsPerRequest)
        {
            return $"Too many uuids: {uuids.Length}; at most {ProtocolLimits.MaxUuidsPerRequest} per request.";
        }

        // Select is lazy, so the first malformed element ends the scan. Duplicates pass:
        // AnchorStore.Query removes them, and Share skips rows that already exist.
        return uuids.Select(Uuid).FirstOrDefault(message => message is not null);
    }

    public static string? UserIds(ulong[] userIds)
    {
        if (userIds.Length == 0)
        {
            return "userIds must name at least one user.";
        }

        if (userIds.Length > ProtocolLimits.MaxUsersPerShare)
        {
            return $"Too many userIds: {userIds.Length}; at most {ProtocolLimits.MaxUsersPerShare} per request.";
        }

        return userIds.Contains(0UL) ? "0 is not a user ID." : null;
    }

    public static string? Room(string room) =>
        room.Length is 0 or > ProtocolLimits.MaxRoomNameLength
            ? $"room must be 1 to {ProtocolLimits.MaxRoomNameLength} characters long."
            : room.Any(char.IsControl) ? "room may not contain control characters (a line break, a NUL, …)."
            : null;

    public static string? Pose(WirePosition position, WireRotation rotation)
    {
        float[] values = [position.X, position.Y, position.Z, rotation.X, rotation.Y, rotation.Z, rotation.W];
        // Runs before the length test, which looks at rotation only and would miss a NaN or
        // infinite position.
        if (!values.All(float.IsFinite))
        {
            return "position and rotation must be finite numbers.";
        }

        var length = MathF.Sqrt(rotation.X * rotation.X + rotation.Y * rotation.Y + rotation.Z * rotation.Z + rotation.W * rotation.W);
        // Lengths from about 0.99 to 1.01 pass: (0, 0, 0, 1.005) is accepted, while (0, 0, 0, 1.1)
        // and an all-zero rotation, of length 0, are refused.
        return MathF.Abs(length - 1f) <= MaxRotationLengthError ? null : $"rotation must be a unit quaternion (its length is {length:0.###}).";
    }

    /// <summary>
    /// A null maxCount compares as false and so passes.
    /// </summary>
    public static string? MaxCount(int? maxCount) =>
        maxCount < 0 ? "maxCount must be 0 (no limit) or more." : null;

    public static string? SignIn(SignInRequest request) =>
        request.Credential.Length is 0 or > PlatformCredential.MaxLength
            ? $"credential must be 1 to {PlatformCredential.MaxLength} characters long."
            : null;

    /// <summary>
    /// Bounds how much of the caller's text a reply repeats: 50 characters become the first 40 and
    /// an ellipsis.
    /// </summary>
    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "…";
}
