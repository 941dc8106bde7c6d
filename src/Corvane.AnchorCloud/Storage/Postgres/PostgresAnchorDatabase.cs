using System.Data.Common;
using Npgsql;

namespace Corvane.AnchorCloud.Storage.Postgres;

/// <summary>
/// A PostgreSQL database behind the anchor cloud, for several cloud nodes sharing one store. Every session
/// runs with synchronous_commit on, so a commit has reached the server's disk (and its synchronous
/// standbys, where there are any) when it returns; a server that does not flush at all is refused.
/// </summary>
internal sealed class PostgresAnchorDatabase : AnchorDatabase
{
    private readonly NpgsqlDataSource _dataSource;

    private PostgresAnchorDatabase(NpgsqlDataSource dataSource, string description)
    {
        _dataSource = dataSource;
        Description = description;
    }

    public override string Description { get; }

    public static PostgresAnchorDatabase Open(string connectionString)
    {
        var builder = PostgresConnectionString.Parse(connectionString);
        // Per session, whatever the server's default: the durability promise does not depend on its configuration.
        builder.Options = string.Join(' ', new[] { builder.Options, "-c synchronous_commit=on" }.Where(o => !string.IsNullOrEmpty(o)));
        var description = PostgresConnectionString.Describe(builder);
        var database = new PostgresAnchorDatabase(NpgsqlDataSource.Create(builder), description);
        try
        {
            using var connection = database._dataSource.OpenConnection();
            RefuseWithoutFlush(connection, description);
            PostgresSchema.Migrate(connection);
            return database;
        }
        catch
        {
            database.Dispose();
            throw;
        }
    }

    public override DbConnection Connect() => _dataSource.OpenConnection();

    protected override string RequestedUuids => "unnest(@uuids::text[]) WITH ORDINALITY AS requested (uuid, position)";

    public override object UuidList(string[] uuids) => uuids;

    // Read-committed transactions run side by side: hold the checked anchor against a concurrent erase.
    public override string LockCheckedRow => " FOR UPDATE";

    public override string TokenInsertOrder => "id";

    // disk_full: the server has no room left for the write.
    public override bool IsStorageFull(Exception error) => error is PostgresException { SqlState: PostgresErrorCodes.DiskFull };

    public override void Dispose() => _dataSource.Dispose();

    private static void RefuseWithoutFlush(NpgsqlConnection connection, string description)
    {
        using var show = new NpgsqlCommand("SHOW fsync;", connection);
        if (show.ExecuteScalar() is "off")
        {
            throw new InvalidOperationException(
                $"PostgreSQL at {description} runs with fsync off, so a committed save could be lost in a crash; the anchor cloud needs fsync on.");
        }
    }
}
