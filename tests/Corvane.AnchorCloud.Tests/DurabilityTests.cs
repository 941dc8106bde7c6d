using Corvane.AnchorCloud.Storage.Postgres;
using Corvane.AnchorCloud.Storage.Sqlite;
using Corvane.AnchorCloud.Tests.Backends;

namespace Corvane.AnchorCloud.Tests;

/// <summary>
/// A killed process keeps the page cache, so a crash test cannot see a commit that never reached the disk;
/// these check the settings that make every commit durable on the connections each backend hands out.
/// </summary>
public sealed class DurabilityTests
{
    [Fact]
    public void Every_connection_commits_synchronously_to_a_write_ahead_log()
    {
        var folder = Path.Combine(Path.GetTempPath(), "corvane-cloud-tests", Guid.NewGuid().ToString("N"));
        try
        {
            using var database = SqliteAnchorDatabase.Open(Path.Combine(folder, "anchors.db"));
            for (var i = 0; i < 3; i++)
            {
                using var connection = database.Connect();
                using var command = connection.CreateCommand();
                command.CommandText = "PRAGMA synchronous;";
                Assert.Equal(2L, command.ExecuteScalar()); // FULL
                command.CommandText = "PRAGMA journal_mode;";
                Assert.Equal("wal", command.ExecuteScalar());
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [SkippableFact]
    public async Task Every_postgres_session_waits_for_its_commit_to_be_flushed()
    {
        await using var scratch = (PostgresTestDatabase)await TestDatabases.CreateAsync(Backend.Postgres);
        // A database whose own default would acknowledge commits before they are flushed.
        await using (var admin = new Npgsql.NpgsqlConnection(scratch.ConnectionString))
        {
            await admin.OpenAsync();
            await using var off = new Npgsql.NpgsqlCommand($"ALTER DATABASE {scratch.Name} SET synchronous_commit = off;", admin);
            await off.ExecuteNonQueryAsync();
        }

        using var database = PostgresAnchorDatabase.Open(scratch.ConnectionString);
        for (var i = 0; i < 3; i++)
        {
            using var connection = database.Connect();
            using var command = connection.CreateCommand();
            command.CommandText = "SHOW synchronous_commit;";
            Assert.Equal("on", command.ExecuteScalar());
        }
    }
}
