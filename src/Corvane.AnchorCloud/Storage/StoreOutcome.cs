namespace Corvane.AnchorCloud.Storage;

/// <summary>How an owner-only change went; on refusal, <see cref="Uuid"/> names the anchor that stopped it.</summary>
internal readonly record struct StoreOutcome(StoreOutcomeKind Kind, string? Uuid = null)
{
    public static StoreOutcome Done => new(StoreOutcomeKind.Done);
}

internal enum StoreOutcomeKind
{
    Done,
    NotFound,
    OwnedByAnotherUser,
}
