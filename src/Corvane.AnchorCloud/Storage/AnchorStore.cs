using System.Numerics;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Corvane.AnchorCloud.Storage;

/// <summary>
/// Saved anchors and their share lists. Each change is one transaction, committed before the method
/// returns, and changes only anchors the calling user owns.
/// </summary>
internal sealed class AnchorStore(AnchorDatabase database, TimeProvider clock)
{
    private const string AnchorColumns =
        "a.uuid, a.owner_user_id, a.room, a.position_x, a.position_y, a.position_z, " +
        "a.rotation_x, a.rotation_y, a.rotation_z, a.rotation_w, a.created_at";

    /// <summary>Creates the anchor for its owner, or moves it if the owner saves it again.</summary>
    public StoreOutcome Save(string uuid, ulong owner, string room, Vector3 position, Quaternion rotation)
    {
        using var connection = database.Connect();
        using var upsert = connection.CreateCommand();
        // The update applies only to the caller's own anchor; zero changed rows means someone else's.
        upsert.CommandText = """
            INSERT INTO anchors (uuid, owner_user_id, room, position_x, position_y, position_z,
                                 rotation_x, rotation_y, rotation_z, rotation_w, created_at)
            VALUES ($uuid, $owner, $room, $px, $py, $pz, $rx, $ry, $rz, $rw, $now)
            ON CONFLICT (uuid) DO UPDATE SET
                room = excluded.room,
                position_x = excluded.position_x, position_y = excluded.position_y, position_z = excluded.position_z,
                rotation_x = excluded.rotation_x, rotation_y = excluded.rotation_y,
                rotation_z = excluded.rotation_z, rotation_w = excluded.rotation_w
            WHERE anchors.owner_user_id = excluded.owner_user_id;
            """;
        upsert.Parameters.AddWithValue("$uuid", uuid);
        upsert.Parameters.AddWithValue("$owner", UserIdColumn.ToColumn(owner));
        upsert.Parameters.AddWithValue("$room", room);
        upsert.Parameters.AddWithValue("$px", position.X);
        upsert.Parameters.AddWithValue("$py", position.Y);
        upsert.Parameters.AddWithValue("$pz", position.Z);
        upsert.Parameters.AddWithValue("$rx", rotation.X);
        upsert.Parameters.AddWithValue("$ry", rotation.Y);
        upsert.Parameters.AddWithValue("$rz", rotation.Z);
        upsert.Parameters.AddWithValue("$rw", rotation.W);
        upsert.Parameters.AddWithValue("$now", clock.GetUtcNow().ToUnixTimeMilliseconds());
        return upsert.ExecuteNonQuery() == 1
            ? StoreOutcome.Done
            : new StoreOutcome(StoreOutcomeKind.OwnedByAnotherUser, uuid);
    }

    /// <summary>Shares every listed anchor with every listed user, or none of them if one is not the caller's.</summary>
    public StoreOutcome Share(IReadOnlyList<string> uuids, IReadOnlyList<ulong> userIds, ulong caller)
    {
        using var connection = database.Connect();
        using var transaction = connection.BeginTransaction();
        foreach (var uuid in uuids)
        {
            var check = CheckOwner(connection, uuid, caller);
            if (check.Kind != StoreOutcomeKind.Done)
            {
                return check;
            }
        }

        using var insert = connection.CreateCommand();
        insert.CommandText = "INSERT INTO shares (anchor_uuid, user_id) VALUES ($uuid, $user) ON CONFLICT DO NOTHING;";
        var uuidParameter = insert.Parameters.Add("$uuid", SqliteType.Text);
        var userParameter = insert.Parameters.Add("$user", SqliteType.Integer);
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
        using var select = connection.CreateCommand();
        select.CommandText = $"""
            SELECT {AnchorColumns}
            FROM json_each($uuids) AS requested
            JOIN anchors AS a ON a.uuid = requested.value
            WHERE a.owner_user_id = $caller
               OR EXISTS (SELECT 1 FROM shares AS s WHERE s.anchor_uuid = a.uuid AND s.user_id = $caller)
            ORDER BY requested.key
            LIMIT $limit;
            """;
        select.Parameters.AddWithValue("$uuids", JsonSerializer.Serialize(uuids.Distinct().ToArray(), StorageJsonContext.Default.StringArray));
        select.Parameters.AddWithValue("$caller", UserIdColumn.ToColumn(caller));
        select.Parameters.AddWithValue("$limit", maxCount > 0 ? maxCount : -1);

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
        var check = CheckOwner(connection, uuid, caller);
        if (check.Kind != StoreOutcomeKind.Done)
        {
            return check;
        }

        using var delete = connection.CreateCommand();
        delete.CommandText = "DELETE FROM anchors WHERE uuid = $uuid;";
        delete.Parameters.AddWithValue("$uuid", uuid);
        delete.ExecuteNonQuery();
        transaction.Commit();
        return StoreOutcome.Done;
    }

    private static StoreOutcome CheckOwner(SqliteConnection connection, string uuid, ulong caller)
    {
        using var select = connection.CreateCommand();
        select.CommandText = "SELECT owner_user_id FROM anchors WHERE uuid = $uuid;";
        select.Parameters.AddWithValue("$uuid", uuid);
        return select.ExecuteScalar() switch
        {
            null => new StoreOutcome(StoreOutcomeKind.NotFound, uuid),
            long owner when UserIdColumn.FromColumn(owner) == caller => StoreOutcome.Done,
            _ => new StoreOutcome(StoreOutcomeKind.OwnedByAnotherUser, uuid),
        };
    }
}
