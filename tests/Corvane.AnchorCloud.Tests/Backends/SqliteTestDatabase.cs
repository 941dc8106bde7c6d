/*
 * Backs a test with a SQLite file in a uniquely named temporary folder, made on construction and
 * deleted with everything in it on disposal.
 */
using Corvane.AnchorCloud.Server;

namespace Corvane.AnchorCloud.Tests.Backends;

/// <summary>A SQLite file in a fresh temporary folder.</summary>
internal sealed class SqliteTestDatabase : TestDatabase
{
    /// <summary>
    /// Property initializers run before the constructor body, so Folder is already set here.
    /// </summary>
    public SqliteTestDatabase() => Directory.CreateDirectory(Folder);

    public string Folder { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "corvane-cloud-tests", Guid.NewGuid().ToString("N"));

    public string FilePath => Path.Combine(Folder, "anchors.db");

    public override AnchorCloudServerOptions Configure(AnchorCloudServerOptions options) =>
        options with { DatabasePath = FilePath, PostgresDatabase = null };

    public override ValueTask DisposeAsync()
    {
        Directory.Delete(Folder, recursive: true);
        return ValueTask.CompletedTask;
    }
}
