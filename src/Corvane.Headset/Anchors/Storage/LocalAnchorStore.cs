/*
 * Keeps anchors across runs as rows of one table keyed by UUID, over a single connection that the
 * constructor opens and Dispose closes. The constructor also makes the folder and the table when
 * they are missing, so Save, Erase and Load can count on both. Save and Erase each change at most
 * one row by its key, while Load runs one query per distinct UUID. No transaction spans several
 * statements, so each write commits by itself.
 */
using System.Numerics;
using Corvane.Platform.Xr;
using Microsoft.Data.Sqlite;

namespace Corvane.Headset.Anchors.Storage;

/// <summary>
/// The headset's own anchor store: a SQLite database in the profile folder. Calls are not thread-safe;
/// the runtime serialises them on its storage worker.
/// </summary>
public sealed class LocalAnchorStore : IDisposable
{
    public const string FileName = "anchors.db";

    private readonly SqliteConnection _connection;

    public LocalAnchorStore(string databasePath)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(databasePath))!);
        // Without pooling, Dispose really closes the database file instead of leaving the
        // connection open in a pool.
        _connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString());
        try
        {
            _connection.Open();
            Execute("PRAGMA journal_mode=WAL;");
            // With a write-ahead log, FULL syncs the log at each commit. Under NORMAL a power cut
            // could lose the latest commits, and Save could not promise durability.
            Execute("PRAGMA synchronous=FULL;");
            Execute("""
                CREATE TABLE IF NOT EXISTS anchors (
                    uuid TEXT PRIMARY KEY NOT NULL,
                    room TEXT NOT NULL,
                    px REAL NOT NULL, py REAL NOT NULL, pz REAL NOT NULL,
                    rx REAL NOT NULL, ry REAL NOT NULL, rz REAL NOT NULL, rw REAL NOT NULL,
                    saved_at TEXT NOT NULL
                );
                """);
        }
        catch (SqliteException error)
        {
            // A file that is not a database: do not keep it open.
            _connection.Dispose();
            throw new InvalidDataException(
                $"{Path.GetFullPath(databasePath)}: not a usable anchor store: {error.Message}", error);
        }
    }

    public static LocalAnchorStore OpenInProfile(string profileFolder) =>
        new(Path.Combine(profileFolder, FileName));

    /// <summary>Saves or overwrites an anchor; the write is durable when this returns.</summary>
    public void Save(StoredAnchor anchor)
    {
        using var command = _connection.CreateCommand();
        // A UUID already in the table takes the DO UPDATE branch, where "excluded" names the row
        // that was to be inserted, so saving again replaces room, pose and time without a second
        // row.
        command.CommandText = """
            INSERT INTO anchors (uuid, room, px, py, pz, rx, ry, rz, rw, saved_at)
            VALUES ($uuid, $room, $px, $py, $pz, $rx, $ry, $rz, $rw, $savedAt)
            ON CONFLICT(uuid) DO UPDATE SET
                room = excluded.room,
                px = excluded.px, py = excluded.py, pz = excluded.pz,
                rx = excluded.rx, ry = excluded.ry, rz = excluded.rz, rw = excluded.rw,
                saved_at = excluded.saved_at;
            """;
        // Text keys compare case-sensitively, so Save, Erase and Load must all write the UUID in
        // this same "D" form or they would miss each other's rows.
        command.Parameters.AddWithValue("$uuid", anchor.Uuid.ToString("D"));
        command.Parameters.AddWithValue("$room", anchor.Room);
        command.Parameters.AddWithValue("$px", anchor.Place.Position.X);
        command.Parameters.AddWithValue("$py", anchor.Place.Position.Y);
        command.Parameters.AddWithValue("$pz", anchor.Place.Position.Z);
        command.Parameters.AddWithValue("$rx", anchor.Place.Rotation.X);
        command.Parameters.AddWithValue("$ry", anchor.Place.Rotation.Y);
        command.Parameters.AddWithValue("$rz", anchor.Place.Rotation.Z);
        command.Parameters.AddWithValue("$rw", anchor.Place.Rotation.W);
        command.Parameters.AddWithValue("$savedAt", DateTimeOffset.UtcNow.ToString("O"));
        command.ExecuteNonQuery();
    }

    /// <summary>Removes an anchor; true when it was stored.</summary>
    public bool Erase(Guid uuid)
    {
        using var command = _connection.CreateCommand();
        command.CommandText = "DELETE FROM anchors WHERE uuid = $uuid;";
        command.Parameters.AddWithValue("$uuid", uuid.ToString("D"));
        return command.ExecuteNonQuery() > 0;
    }

    /// <summary>The stored anchors among <paramref name="uuids"/>, in their order, each once; at most
    /// <paramref name="maxCount"/> of them unless it is 0.</summary>
    public IReadOnlyList<StoredAnchor> Load(IReadOnlyList<Guid> uuids, int maxCount = 0)
    {
        // The limit counts anchors found, not UUIDs tried: for A, B, A, C with B not stored and
        // maxCount 2, B is passed over, the second A is skipped, and the result is A, C.
        var found = new List<StoredAnchor>();
        var seen = new HashSet<Guid>();
        using var command = _connection.CreateCommand();
        command.CommandText = "SELECT room, px, py, pz, rx, ry, rz, rw FROM anchors WHERE uuid = $uuid;";
        var parameter = command.Parameters.Add("$uuid", SqliteType.Text);
        foreach (var uuid in uuids)
        {
            if (maxCount > 0 && found.Count >= maxCount) break;
            if (!seen.Add(uuid)) continue;
            parameter.Value = uuid.ToString("D");
            // Disposed at the end of each pass, because the command cannot run again while its
            // reader is open.
            using var reader = command.ExecuteReader();
            if (!reader.Read()) continue;
            // The column numbers follow the SELECT list above, so the two must change together.
            // Narrowing to float gives back the saved value, since a double holds every float
            // exactly.
            found.Add(new StoredAnchor(
                uuid,
                reader.GetString(0),
                new Pose(
                    new Vector3((float)reader.GetDouble(1), (float)reader.GetDouble(2), (float)reader.GetDouble(3)),
                    new Quaternion((float)reader.GetDouble(4), (float)reader.GetDouble(5), (float)reader.GetDouble(6), (float)reader.GetDouble(7)))));
        }
        return found;
    }

    public void Dispose() => _connection.Dispose();

    private void Execute(string sql)
    {
        using var command = _connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
