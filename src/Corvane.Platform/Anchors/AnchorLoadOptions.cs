namespace Corvane.Platform.Anchors;

/// <summary>
/// What to load: the UUIDs to look for, in which store, at most how many (0: no limit),
/// and how long the query may take in seconds (0: no time-out).
/// </summary>
public sealed record AnchorLoadOptions(
    AnchorStorageLocation StorageLocation,
    IReadOnlyList<Guid> Uuids,
    int MaxAnchorCount = 0,
    double TimeoutSeconds = 0);
