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
    private readonly string _connectionString;

    private SqliteAnchorDatabase(string connectionString, string path)
    {
        _connectionString = connectionString;
        Path = path;
    }

    public string Path { get; }

    public override string Description => Path;

    public static SqliteAnchorDatabase Open(string path)
    {
        var fullPath = System.IO.Path.GetFullPath(path);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(fullPath)!);
        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = fullPath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            ForeignKeys = true,
            Pooling = true,
        }.ToString();

        var database = new SqliteAnchorDatabase(connectionString, fullPath);
        try
        {
            using var connection = database.OpenConnection();
            Execute(connection, "PRAGMA journal_mode = WAL;");
            SqliteSchema.Migrate(connection);
            return database;
        }
        catch
        {
            // Not a database, or one of a newer schema: release the pooled connection to the file.
            database.Dispose();
            throw;
        }
    }

    public override DbConnection Connect() => OpenConnection();

    // json_each walks the JSON array in order; its key is the position in the request.
    public override string QueryAnchorsSql => $"""
        SELECT {AnchorColumns}
        FROM json_each(@uuids) AS requested
        JOIN anchors AS a ON a.uuid = requested.value
        WHERE a.owner_user_id = @caller
           OR EXISTS (SELECT 1 FROM shares AS s WHERE s.anchor_uuid = a.uuid AND s.user_id = @caller)
        ORDER BY requested.key
        LIMIT @limit;
        """;

    public override object UuidList(string[] uuids) => JsonSerializer.Serialize(uuids, StorageJsonContext.Default.StringArray);

    // A SQLite write transaction already excludes every other writer.
    public override string LockCheckedRow => "";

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
            Execute(connection, "PRAGMA synchronous = FULL; PRAGMA busy_timeout = 10000;");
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
