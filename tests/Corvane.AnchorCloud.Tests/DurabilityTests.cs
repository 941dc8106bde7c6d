using Corvane.AnchorCloud.Storage;

namespace Corvane.AnchorCloud.Tests;

/// <summary>
/// A killed process keeps the page cache, so a crash test cannot see a commit that never reached the disk;
/// this checks the settings that make every commit durable on the connections the store hands out.
/// </summary>
public sealed class DurabilityTests
{
    [Fact]
    public void Every_connection_commits_synchronously_to_a_write_ahead_log()
    {
        var folder = Path.Combine(Path.GetTempPath(), "corvane-cloud-tests", Guid.NewGuid().ToString("N"));
        try
        {
            using var database = AnchorDatabase.Open(Path.Combine(folder, "anchors.db"));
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
}
