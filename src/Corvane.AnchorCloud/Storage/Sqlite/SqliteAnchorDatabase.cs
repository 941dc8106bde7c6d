using System.Data.Common;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Corvane.AnchorCloud.Storage.Sqlite;

/// <summary>
/// The SQLite file behind the anchor cloud, its embedded default. WAL journal with synchronous=FULL: a
/// transaction is on disk when its commit returns, so a reply sent after the commit survives a killed
/// process or a power loss.
/// </summary>
internal sealed class SqliteAnchorDatabase : AnchorDatabase
{
    private const int StorageFullCode = 13; // SQLITE_FULL: the disk, or the database's size cap, is full.

    // SQLite's default page size, which this store never changes.
    private const int PageBytes = 4096;

    private readonly string _connectionString;
    private readonly string _perConnectionSettings;

    private SqliteAnchorDatabase(string connectionString, string path, long? maxBytes)
    {
        _connectionString = connectionString;
        Path = path;
        // A quota below the file's size still lets reads and deletes through; only growth fails (SQLITE_FULL).
        _perConnectionSettings = "PRAGMA synchronous = FULL; PRAGMA busy_timeout = 10000;" +
            (maxBytes is { } bytes ? $" PRAGMA max_page_count = {Math.Max(1, bytes / PageBytes)};" : "");
    }

    public string Path { get; }

    public override string Description => Path;

    /// <summary>Opens (or creates) the store; <paramref name="maxBytes"/>, when set, caps the file's size.</summary>
    public static SqliteAnchorDatabase Open(string path, long? maxBytes = null)
    {
        var fullPath = System.IO.Path.GetFullPath(path);
        var folder = System.IO.Path.GetDirectoryName(fullPath)!;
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

        var database = new SqliteAnchorDatabase(connectionString, fullPath, maxBytes);
        try
        {
            using var connection = database.OpenConnection();
            Execute(connection, "PRAGMA journal_mode = WAL;");
            SqliteSchema.Migrate(connection);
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

    public override DbConnection Connect() => OpenConnection();

    // json_each walks the JSON array in order; its key is the position in the request.
    protected override string RequestedUuids => "(SELECT value AS uuid, key AS position FROM json_each(@uuids)) AS requested";

    public override object UuidList(string[] uuids) => JsonSerializer.Serialize(uuids, StorageJsonContext.Default.StringArray);

    // A SQLite write transaction already excludes every other writer.
    public override string LockCheckedRow => "";

    public override string TokenInsertOrder => "rowid";

    public override bool IsStorageFull(Exception error) => error is SqliteException { SqliteErrorCode: StorageFullCode };

    /// <summary>Closes the pooled connections, so the file is released when the service stops.</summary>
    public override void Dispose()
    {
        using var connection = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(connection);
    }

    private SqliteConnection OpenConnection()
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

    internal static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
