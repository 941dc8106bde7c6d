using Microsoft.Data.Sqlite;

namespace Corvane.AnchorCloud.Storage;

/// <summary>
/// The SQLite file behind the anchor cloud. WAL journal with synchronous=FULL: a transaction is on disk
/// when its commit returns, so a reply sent after the commit survives a killed process or a power loss.
/// </summary>
internal sealed class AnchorDatabase : IDisposable
{
    private const int SchemaVersion = 2;

    // SQLite's default page size, which this store never changes.
    private const int PageBytes = 4096;

    private readonly string _connectionString;
    private readonly string _perConnectionSettings;

    private AnchorDatabase(string connectionString, long? maxBytes)
    {
        _connectionString = connectionString;
        // A quota below the file's size still lets reads and deletes through; only growth fails (SQLITE_FULL).
        _perConnectionSettings = "PRAGMA synchronous = FULL; PRAGMA busy_timeout = 10000;" +
            (maxBytes is { } bytes ? $" PRAGMA max_page_count = {Math.Max(1, bytes / PageBytes)};" : "");
    }

    /// <summary>Opens (or creates) the store; <paramref name="maxBytes"/>, when set, caps the file's size.</summary>
    public static AnchorDatabase Open(string path, long? maxBytes = null)
    {
        var fullPath = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(fullPath)!;
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"{folder}: the folder for the anchor database cannot be made here ({error.Message})", error);
        }
        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = fullPath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            ForeignKeys = true,
            Pooling = true,
        }.ToString();

        var database = new AnchorDatabase(connectionString, maxBytes);
        try
        {
            using var connection = database.Connect();
            Execute(connection, "PRAGMA journal_mode = WAL;");
            database.CreateSchema(connection);
            return database;
        }
        catch (Exception error) when (error is SqliteException or InvalidOperationException)
        {
            // Not a database, or one of a newer schema: release the pooled connection to the file.
            database.Dispose();
            throw new InvalidDataException($"{fullPath}: not a usable anchor database: {error.Message}", error);
        }
        catch
        {
            database.Dispose();
            throw;
        }
    }

    /// <summary>An open connection with this store's per-connection settings applied.</summary>
    public SqliteConnection Connect()
    {
        var connection = new SqliteConnection(_connectionString);
        try
        {
            connection.Open();
            Execute(connection, _perConnectionSettings);
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>Closes the pooled connections, so the file is released when the service stops.</summary>
    public void Dispose()
    {
        using var connection = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(connection);
    }

    private void CreateSchema(SqliteConnection connection)
    {
        using var transaction = connection.BeginTransaction();
        var version = Convert.ToInt32(Scalar(connection, "PRAGMA user_version;"));
        if (version > SchemaVersion)
        {
            throw new InvalidOperationException(
                $"The anchor database was written by a newer Corvane (schema {version}; this one knows {SchemaVersion}).");
        }

        Execute(connection, """
            CREATE TABLE IF NOT EXISTS users (
                user_id    INTEGER PRIMARY KEY,
                created_at INTEGER NOT NULL
            );
            CREATE TABLE IF NOT EXISTS tokens (
                token_hash TEXT    PRIMARY KEY,
                user_id    INTEGER NOT NULL REFERENCES users (user_id) ON DELETE CASCADE,
                expires_at INTEGER NOT NULL
            );
            CREATE INDEX IF NOT EXISTS tokens_by_expiry ON tokens (expires_at);
            CREATE INDEX IF NOT EXISTS tokens_by_user ON tokens (user_id);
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
            """);
        if (version == 1)
        {
            // Schema 1 kept a sign-in secret per user; users are now proven by the platform's credential.
            Execute(connection, "ALTER TABLE users DROP COLUMN secret_hash;");
        }

        Execute(connection, $"PRAGMA user_version = {SchemaVersion};");
        transaction.Commit();
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }
}
