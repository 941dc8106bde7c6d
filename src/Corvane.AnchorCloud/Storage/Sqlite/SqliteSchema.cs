using Microsoft.Data.Sqlite;

namespace Corvane.AnchorCloud.Storage.Sqlite;

/// <summary>
/// The anchor cloud's tables in SQLite. The file's user_version is the schema version; each step brings a
/// file from the version before it, in one transaction with the version change.
/// </summary>
internal static class SqliteSchema
{
    private static readonly string[] Steps =
    [
        // 1: users, tokens, anchors and their share lists.
        """
        CREATE TABLE IF NOT EXISTS users (
            user_id     INTEGER PRIMARY KEY,
            secret_hash TEXT    NOT NULL,
            created_at  INTEGER NOT NULL
        );
        CREATE TABLE IF NOT EXISTS tokens (
            token_hash TEXT    PRIMARY KEY,
            user_id    INTEGER NOT NULL REFERENCES users (user_id) ON DELETE CASCADE,
            expires_at INTEGER NOT NULL
        );
        CREATE INDEX IF NOT EXISTS tokens_by_expiry ON tokens (expires_at);
        CREATE TABLE IF NOT EXISTS anchors (
            uuid          TEXT    PRIMARY KEY,
            owner_user_id INTEGER NOT NULL,
            room          TEXT    NOT NULL,
            position_x    REAL    NOT NULL,
            position_y    REAL    NOT NULL,
            position_z    REAL    NOT NULL,
            rotation_x    REAL    NOT NULL,
            rotation_y    REAL    NOT NULL,
            rotation_z    REAL    NOT NULL,
            rotation_w    REAL    NOT NULL,
            created_at    INTEGER NOT NULL
        );
        CREATE TABLE IF NOT EXISTS shares (
            anchor_uuid TEXT    NOT NULL REFERENCES anchors (uuid) ON DELETE CASCADE,
            user_id     INTEGER NOT NULL,
            PRIMARY KEY (anchor_uuid, user_id)
        );
        """,
        // 2: users are proven by the platform's credential, no longer by a sign-in secret; tokens are capped per user.
        """
        ALTER TABLE users DROP COLUMN secret_hash;
        CREATE INDEX IF NOT EXISTS tokens_by_user ON tokens (user_id);
        """,
    ];

    public static void Migrate(SqliteConnection connection)
    {
        using var transaction = connection.BeginTransaction();
        using var read = connection.CreateCommand();
        read.CommandText = "PRAGMA user_version;";
        var version = Convert.ToInt32(read.ExecuteScalar());
        if (version > Steps.Length)
        {
            throw new InvalidOperationException(
                $"The anchor database was written by a newer Corvane (schema {version}; this one knows {Steps.Length}).");
        }

        for (var step = version; step < Steps.Length; step++)
        {
            SqliteAnchorDatabase.Execute(connection, Steps[step]);
        }

        SqliteAnchorDatabase.Execute(connection, $"PRAGMA user_version = {Steps.Length};");
        transaction.Commit();
    }
}
