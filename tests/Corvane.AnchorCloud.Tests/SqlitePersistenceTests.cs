/*
 * Runs the shared storage tests on SQLite and adds one for a path whose file is not a database.
 * That test writes plain text there, expects startup to fail with a message that begins with the
 * path, and then looks through this process's open descriptors to see that the file was let go.
 */
using Corvane.AnchorCloud.Server;
using Corvane.AnchorCloud.Tests.Backends;
using Microsoft.Extensions.Logging;

namespace Corvane.AnchorCloud.Tests;

/// <summary>The store contract on the embedded SQLite file, and what only a file can get wrong.</summary>
public sealed class SqlitePersistenceTests() : PersistenceTests(Backend.Sqlite)
{
    [SkippableFact]
    public async Task A_file_that_is_not_a_database_is_refused_and_not_kept_open()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the open files are read from /proc, which only Linux has");

        var folder = Path.Combine(Path.GetTempPath(), "corvane-cloud-tests", Guid.NewGuid().ToString("N"));
        var path = Path.Combine(folder, "anchors.db");
        Directory.CreateDirectory(folder);
        try
        {
            // A SQLite file starts with a fixed header, which a run of x does not match.
            await File.WriteAllTextAsync(path, new string('x', 8192));

            var refusal = await Assert.ThrowsAsync<InvalidDataException>(() => AnchorCloudServer.StartAsync(new AnchorCloudServerOptions
            {
                DatabasePath = path,
                Identity = TestCloud.Platform.Verifier(),
                Port = 0,
                ConfigureLogging = logging => logging.ClearProviders(),
            }));

            Assert.StartsWith(path, refusal.Message);

            // The list is compared entry by entry with the whole path, so a leaked handle on the
            // file itself would show up.
            Assert.DoesNotContain(path, OpenFiles());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>What this process holds open, by the links in /proc/self/fd.</summary>
    private static List<string?> OpenFiles() =>
    [
        .. new DirectoryInfo("/proc/self/fd").EnumerateFileSystemInfos().Select(fd =>
        {
            try
            {
                return fd.LinkTarget;
            }
            catch (IOException)
            {
                return null; // closed meanwhile by another test
            }
        }),
    ];
}
