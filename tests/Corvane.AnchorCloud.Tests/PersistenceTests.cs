using Corvane.AnchorCloud.Client;
using Corvane.AnchorCloud.Server;
using Microsoft.Extensions.Logging;

namespace Corvane.AnchorCloud.Tests;

/// <summary>What the store keeps: across restarts, across repeated saves, and in the order and number asked for.</summary>
public sealed class PersistenceTests
{
    private const ulong Alice = 1001, Bob = 2002;

    [Fact]
    public async Task Users_anchors_and_shares_survive_a_restart_on_the_same_database()
    {
        await using var cloud = await TestCloud.StartAsync();
        var uuid = Guid.NewGuid();
        var pose = TestCloud.Pose(-0.5f, 1.2f, 3.75f);
        var alice = await cloud.SignedInAsync(Alice);
        await alice.SaveAsync(uuid, "lab-room", pose);
        await alice.ShareAsync([uuid], [Bob]);
        var createdAt = (await alice.QueryAsync([uuid])).Value!.Single().CreatedAt;

        await cloud.RestartAsync();

        var impostor = cloud.NewClient();
        Assert.Equal(CloudFailureKind.Refused, (await impostor.SignInAsync(() => TestCloud.Forger.IssueFor(Alice))).FailureKind);
        var bob = await cloud.SignedInAsync(Bob);
        var loaded = Assert.Single((await bob.QueryAsync([uuid])).Value!);
        Assert.Equal(new CloudAnchor(uuid, Alice, "lab-room", pose, createdAt), loaded);
    }

    [Fact]
    public async Task Saving_an_anchor_again_moves_it_and_keeps_its_creation_time()
    {
        await using var cloud = await TestCloud.StartAsync();
        var alice = await cloud.SignedInAsync(Alice);
        var uuid = Guid.NewGuid();
        await alice.SaveAsync(uuid, "lab-room", TestCloud.Pose(1, 1, 1));
        var first = (await alice.QueryAsync([uuid])).Value!.Single();

        cloud.Clock.Advance(TimeSpan.FromMinutes(5));
        await alice.SaveAsync(uuid, "studio", TestCloud.Pose(2, 2, 2));

        var moved = Assert.Single((await alice.QueryAsync([uuid])).Value!);
        Assert.Equal(first with { Room = "studio", Pose = TestCloud.Pose(2, 2, 2) }, moved);
    }

    [Fact]
    public async Task A_file_that_is_not_a_database_is_refused_and_not_kept_open()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var folder = Path.Combine(Path.GetTempPath(), "corvane-cloud-tests", Guid.NewGuid().ToString("N"));
        var path = Path.Combine(folder, "anchors.db");
        Directory.CreateDirectory(folder);
        try
        {
            await File.WriteAllTextAsync(path, new string('x', 8192));

            var refusal = await Assert.ThrowsAsync<InvalidDataException>(() => AnchorCloudServer.StartAsync(new AnchorCloudServerOptions
            {
                DatabasePath = path,
                Identity = TestCloud.Platform.Verifier(),
                Port = 0,
                ConfigureLogging = logging => logging.ClearProviders(),
            }));

            Assert.StartsWith(path, refusal.Message);

            Assert.DoesNotContain(path, OpenFiles());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData(0, new[] { 2, 0, 1 })]
    [InlineData(2, new[] { 2, 0 })]
    [InlineData(5, new[] { 2, 0, 1 })]
    public async Task A_query_answers_in_request_order_once_per_anchor_up_to_the_count_limit(int maxCount, int[] expected)
    {
        await using var cloud = await TestCloud.StartAsync();
        var alice = await cloud.SignedInAsync(Alice);
        Guid[] uuids = [Guid.NewGuid(), Guid.NewGuid(), Guid.NewGuid()];
        foreach (var uuid in uuids)
        {
            await alice.SaveAsync(uuid, "lab-room", TestCloud.Pose(0, 0, 0));
        }

        var result = await alice.QueryAsync([uuids[2], Guid.NewGuid(), uuids[0], uuids[2], uuids[1]], maxCount);

        Assert.Equal(expected.Select(index => uuids[index]), result.Value!.Select(anchor => anchor.Uuid));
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
