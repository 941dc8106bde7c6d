using System.Data.Common;
using System.Numerics;

namespace Corvane.AnchorCloud.Storage;

/// <summary>
/// Saved anchors and their share lists. Each change is one transaction, committed before the method
/// returns. Only an anchor's owner may move or erase it; its owner and the users it was shared with may share it.
/// </summary>
internal sealed class AnchorStore(AnchorDatabase database, TimeProvider clock)
{
    /// <summary>Creates the anchor for its owner, or moves it if the owner saves it again.</summary>
    public StoreOutcome Save(string uuid, ulong owner, string room, Vector3 position, Quaternion rotation)
    {
        using var connection = database.Connect();
        // The update applies only to the caller's own anchor; zero changed rows means someone else's.
        using var upsert = connection.Command("""
            INSERT INTO anchors (uuid, owner_user_id, room, position_x, position_y, position_z,
                                 rotation_x, rotation_y, rotation_z, rotation_w, created_at)
            VALUES (@uuid, @owner, @room, @px, @py, @pz, @rx, @ry, @rz, @rw, @now)
            ON CONFLICT (uuid) DO UPDATE SET
                room = excluded.room,
                position_x = excluded.position_x, position_y = excluded.position_y, position_z = excluded.position_z,
                rotation_x = excluded.rotation_x, rotation_y = excluded.rotation_y,
                rotation_z = excluded.rotation_z, rotation_w = excluded.rotation_w
            WHERE anchors.owner_user_id = excluded.owner_user_id;
            """);
        upsert.Bind("@uuid", uuid);
        upsert.Bind("@owner", UserIdColumn.ToColumn(owner));
        upsert.Bind("@room", room);
        upsert.Bind("@px", position.X);
        upsert.Bind("@py", position.Y);
        upsert.Bind("@pz", position.Z);
        upsert.Bind("@rx", rotation.X);
        upsert.Bind("@ry", rotation.Y);
        upsert.Bind("@rz", rotation.Z);
        upsert.Bind("@rw", rotation.W);
        upsert.Bind("@now", clock.GetUtcNow().ToUnixTimeMilliseconds());
        return upsert.ExecuteNonQuery() == 1
            ? StoreOutcome.Done
            : new StoreOutcome(StoreOutcomeKind.OwnedByAnotherUser, uuid);
    }

    /// <summary>
    /// Shares every listed anchor with every listed user, or none of them if the caller may not share one. A user an
    /// anchor was shared with may share it on: once the owner has left a room, a member who holds the room's anchor
    /// is how newcomers get it.
    /// </summary>
    public StoreOutcome Share(IReadOnlyList<string> uuids, IReadOnlyList<ulong> userIds, ulong caller)
    {
        using var connection = database.Connect();
        using var transaction = connection.BeginTransaction();
        foreach (var uuid in uuids)
        {
            var check = CheckMayShare(connection, transaction, uuid, caller);
            if (check.Kind != StoreOutcomeKind.Done)
            {
                return check;
            }
        }

        using var insert = connection.Command(
            "INSERT INTO shares (anchor_uuid, user_id) VALUES (@uuid, @user) ON CONFLICT DO NOTHING;", transaction);
        var uuidParameter = insert.Bind("@uuid", "");
        var userParameter = insert.Bind("@user", 0L);
        foreach (var uuid in uuids)
        {
            foreach (var userId in userIds)
            {
                uuidParameter.Value = uuid;
                userParameter.Value = UserIdColumn.ToColumn(userId);
                insert.ExecuteNonQuery();
            }
        }

        transaction.Commit();
        return StoreOutcome.Done;
    }

    /// <summary>
    /// The requested anchors that the caller owns or was shared, in request order, at most
    /// <paramref name="maxCount"/> of them (0: no limit). Any other UUID is simply absent.
    /// </summary>
    public IReadOnlyList<StoredAnchor> Query(IReadOnlyList<string> uuids, ulong caller, int maxCount)
    {
        using var connection = database.Connect();
        using var select = connection.Command(database.QueryAnchorsSql);
        select.Bind("@uuids", database.UuidList(uuids.Distinct().ToArray()));
        select.Bind("@caller", UserIdColumn.ToColumn(caller));
        select.Bind("@limit", maxCount > 0 ? maxCount : int.MaxValue);

        var anchors = new List<StoredAnchor>();
        using var reader = select.ExecuteReader();
        while (reader.Read())
        {
            anchors.Add(new StoredAnchor(
                reader.GetString(0),
                UserIdColumn.FromColumn(reader.GetInt64(1)),
                reader.GetString(2),
                new Vector3(reader.GetFloat(3), reader.GetFloat(4), reader.GetFloat(5)),
                new Quaternion(reader.GetFloat(6), reader.GetFloat(7), reader.GetFloat(8), reader.GetFloat(9)),
                DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(10))));
        }

        return anchors;
    }

    /// <summary>Deletes the caller's anchor together with its share list.</summary>
    public StoreOutcome Erase(string uuid, ulong caller)
    {
        using var connection = database.Connect();
        using var transaction = connection.BeginTransaction();
        var check = CheckOwner(connection, transaction, uuid, caller);
        if (check.Kind != StoreOutcomeKind.Done)
        {
            return check;
        }

        using var delete = connection.Command("DELETE FROM anchors WHERE uuid = @uuid;", transaction);
        delete.Bind("@uuid", uuid);
        delete.ExecuteNonQuery();
        transaction.Commit();
        return StoreOutcome.Done;
    }

    private StoreOutcome CheckMayShare(DbConnection connection, DbTransaction transaction, string uuid, ulong caller)
    {
        var owned = CheckOwner(connection, transaction, uuid, caller);
        if (owned.Kind != StoreOutcomeKind.OwnedByAnotherUser) return owned;
        using var select = connection.Command("SELECT 1 FROM shares WHERE anchor_uuid = @uuid AND user_id = @caller;", transaction);
        select.Bind("@uuid", uuid);
        select.Bind("@caller", UserIdColumn.ToColumn(caller));
        return select.ExecuteScalar() is null ? owned : StoreOutcome.Done;
    }

    private StoreOutcome CheckOwner(DbConnection connection, DbTransaction transaction, string uuid, ulong caller)
    {
        using var select = connection.Command($"SELECT owner_user_id FROM anchors WHERE uuid = @uuid{database.LockCheckedRow};", transaction);
        select.Bind("@uuid", uuid);
        return select.ExecuteScalar() switch
        {
            null => new StoreOutcome(StoreOutcomeKind.NotFound, uuid),
            long owner when UserIdColumn.FromColumn(owner) == caller => StoreOutcome.Done,
            _ => new StoreOutcome(StoreOutcomeKind.OwnedByAnotherUser, uuid),
        };
    }
}
