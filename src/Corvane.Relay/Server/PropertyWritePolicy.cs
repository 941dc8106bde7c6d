using System.Globalization;

namespace Corvane.Relay.Server;

/// <summary>Why the room's rules refuse a property write; the code leads the message the writer hears.</summary>
internal enum PropertyWriteRefusal
{
    /// <summary>"userids" would gain or lose an ID that is not the writer's own verified one (or 0).</summary>
    ForeignUserId,

    /// <summary>"roomData" written (or removed) by a member that is not the room's master client.</summary>
    NotMaster,
}

/// <summary>
/// Who may write which of the room properties the application shares: a member adds or removes only its own
/// verified user ID (and 0, the entry of a member without an identity yet) in "userids", which lists the room's
/// IDs as decimal text joined by ","; only the master client publishes the room model in "roomData", since every
/// headset rebuilds its room from it. Other keys are anyone's.
/// </summary>
internal static class PropertyWritePolicy
{
    public const string UserIdsKey = "userids";
    public const string RoomDataKey = "roomData";

    /// <summary>Null when the writer may make every change of <paramref name="changes"/>; else the first rule it breaks and why.</summary>
    public static (PropertyWriteRefusal Code, string Message)? Check(Room room, int actor, ulong userId, IReadOnlyDictionary<string, object?> changes)
    {
        if (changes.ContainsKey(RoomDataKey) && actor != room.MasterActor)
            return (PropertyWriteRefusal.NotMaster,
                $"{PropertyWriteRefusal.NotMaster}: only the master client (actor {room.MasterActor}) may write '{RoomDataKey}'; nothing was changed.");
        if (changes.TryGetValue(UserIdsKey, out var written) && !ChangesOnlyOwnId(room.Properties.GetValueOrDefault(UserIdsKey), written, userId))
            return (PropertyWriteRefusal.ForeignUserId,
                $"{PropertyWriteRefusal.ForeignUserId}: a member may add or remove only its own user ID ({userId}) in '{UserIdsKey}'; nothing was changed.");
        return null;
    }

    private static bool ChangesOnlyOwnId(object? before, object? after, ulong userId)
    {
        var changed = UserIdEntries(before);
        changed.SymmetricExceptWith(UserIdEntries(after));
        changed.Remove(userId.ToString(CultureInfo.InvariantCulture));
        changed.Remove("0");
        return changed.Count == 0;
    }

    // A value that is not text holds no IDs.
    private static HashSet<string> UserIdEntries(object? value) =>
        value is string text ? [.. text.Split(',', StringSplitOptions.RemoveEmptyEntries)] : [];
}
