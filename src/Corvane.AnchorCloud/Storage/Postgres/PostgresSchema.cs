using Npgsql;

namespace Corvane.AnchorCloud.Storage.Postgres;

/// <summary>
/// The anchor cloud's tables in PostgreSQL, the same as in SQLite. The version is kept in its own table;
/// a transaction-scoped advisory lock lets several cloud nodes start on one database at once, so exactly one
/// of them runs each step.
/// </summary>
internal static class PostgresSchema
{
    // An arbitrary key for pg_advisory_xact_lock, the same in every Corvane build.
    private const long MigrationLockKey = 0x436F7276616E65; // "Corvane"

    private static readonly string[] Steps =
    [
        // 1: users, tokens, anchors and their share lists.
        """
        CREATE TABLE users (
            user_id     bigint PRIMARY KEY,
            secret_hash text   NOT NULL,
            created_at  bigint NOT NULL
        );
        CREATE TABLE tokens (
            token_hash text   PRIMARY KEY,
            user_id    bigint NOT NULL REFERENCES users (user_id) ON DELETE CASCADE,
            expires_at bigint NOT NULL
        );
        CREATE INDEX tokens_by_expiry ON tokens (expires_at);
        CREATE TABLE anchors (
            uuid          text   PRIMARY KEY,
            owner_user_id bigint NOT NULL,
            room          text   NOT NULL,
            position_x    real   NOT NULL,
            position_y    real   NOT NULL,
            position_z    real   NOT NULL,
            rotation_x    real   NOT NULL,
            rotation_y    real   NOT NULL,
            rotation_z    real   NOT NULL,
            rotation_w    real   NOT NULL,
            created_at    bigint NOT NULL
        );
        CREATE TABLE shares (
            anchor_uuid text   NOT NULL REFERENCES anchors (uuid) ON DELETE CASCADE,
            user_id     bigint NOT NULL,
            PRIMARY KEY (anchor_uuid, user_id)
        );
        """,
        // 2: users are proven by the platform's credential, no longer by a sign-in secret; tokens are capped per
        // user, the newest kept, in insertion order.
        """
        ALTER TABLE users DROP COLUMN secret_hash;
        ALTER TABLE tokens ADD COLUMN id bigint GENERATED ALWAYS AS IDENTITY;
        CREATE INDEX tokens_by_user ON tokens (user_id);
        """,
    ];

    public static void Migrate(NpgsqlConnection connection)
    {
        using var transaction = connection.BeginTransaction();
        Execute(connection, $"SELECT pg_advisory_xact_lock({MigrationLockKey});");
        Execute(connection, "CREATE TABLE IF NOT EXISTS corvane_schema (version integer NOT NULL);");
        using var read = new NpgsqlCommand("SELECT max(version) FROM corvane_schema;", connection);
        var version = read.ExecuteScalar() is int stored ? stored : 0;
        if (version > Steps.Length)
        {
            throw new InvalidOperationException(
                $"The anchor database was written by a newer Corvane (schema {version}; this one knows {Steps.Length}).");
        }

        for (var step = version; step < Steps.Length; step++)
        {
            Execute(connection, Steps[step]);
        }

        if (version < Steps.Length)
        {
            Execute(connection, "DELETE FROM corvane_schema;");
            Execute(connection, $"INSERT INTO corvane_schema (version) VALUES ({Steps.Length});");
        }

        transaction.Commit();
    }

    private static void Execute(NpgsqlConnection connection, string sql)
    {
        using var command = new NpgsqlCommand(sql, connection);
        command.ExecuteNonQuery();
    }
}
