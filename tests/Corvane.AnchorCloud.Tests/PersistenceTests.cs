/*
 * Holds the storage tests that must pass on every backend; a derived class per backend passes its
 * value to the constructor and inherits the tests. Each test starts its own cloud on a fresh
 * database, works through signed-in clients or raw requests, and compares what is read back with
 * what was stored. Time comes from the cloud's manual clock, so it moves only where a test
 * advances it.
 */
using Corvane.AnchorCloud.Client;
using Corvane.AnchorCloud.Tests.Backends;

namespace Corvane.AnchorCloud.Tests;

/// <summary>
/// What the store keeps: across restarts, across repeated saves, and in the order and number asked for, on
/// every storage backend.
/// </summary>
public abstract class PersistenceTests(Backend backend)
{
    private const ulong Alice = 1001, Bob = 2002;

    [SkippableFact]
    public async Task Users_anchors_and_shares_survive_a_restart_on_the_same_database()
    {
        await using var cloud = await TestCloud.StartAsync(backend: backend);
        var uuid = Guid.NewGuid();
        var pose = TestCloud.Pose(-0.5f, 1.2f, 3.75f);
        var alice = await cloud.SignedInAsync(Alice);
        await alice.SaveAsync(uuid, "lab-room", pose);
        await alice.ShareAsync([uuid], [Bob]);
        // Read before the restart, so that the final comparison also covers the stored creation
        // time.
        var createdAt = (await alice.QueryAsync([uuid])).Value!.Single().CreatedAt;

        await cloud.RestartAsync();

        // The restarted server listens on a newly chosen port, so clients made earlier cannot
        // reach it and new ones are needed.
        var impostor = cloud.NewClient();
        Assert.Equal(CloudFailureKind.Refused, (await impostor.SignInAsync(() => TestCloud.Forger.IssueFor(Alice))).FailureKind);
        var bob = await cloud.SignedInAsync(Bob);
        var loaded = Assert.Single((await bob.QueryAsync([uuid])).Value!);
        Assert.Equal(new CloudAnchor(uuid, Alice, "lab-room", pose, createdAt), loaded);
    }

    [SkippableFact]
    public async Task Saving_an_anchor_again_moves_it_and_keeps_its_creation_time()
    {
        await using var cloud = await TestCloud.StartAsync(backend: backend);
        var alice = await cloud.SignedInAsync(Alice);
        var uuid = Guid.NewGuid();
        await alice.SaveAsync(uuid, "lab-room", TestCloud.Pose(1, 1, 1));
        var first = (await alice.QueryAsync([uuid])).Value!.Single();

        // Without this step both saves would carry the same time, and a creation time wrongly
        // overwritten would go unnoticed.
        cloud.Clock.Advance(TimeSpan.FromMinutes(5));
        await alice.SaveAsync(uuid, "studio", TestCloud.Pose(2, 2, 2));

        var moved = Assert.Single((await alice.QueryAsync([uuid])).Value!);
        Assert.Equal(first with { Room = "studio", Pose = TestCloud.Pose(2, 2, 2) }, moved);
    }

    /// <summary>
    /// The expected numbers are indexes into uuids. A limit of 0 returns all three anchors, so it
    /// means no limit.
    /// </summary>
    [SkippableTheory]
    [InlineData(0, new[] { 2, 0, 1 })]
    [InlineData(2, new[] { 2, 0 })]
    [InlineData(5, new[] { 2, 0, 1 })]
    public async Task A_query_answers_in_request_order_once_per_anchor_up_to_the_count_limit(int maxCount, int[] expected)
    {
        await using var cloud = await TestCloud.StartAsync(backend: backend);
        var alice = await cloud.SignedInAsync(Alice);
        Guid[] uuids = [Guid.NewGuid(), Guid.NewGuid(), Guid.NewGuid()];
        foreach (var uuid in uuids)
        {
            await alice.SaveAsync(uuid, "lab-room", TestCloud.Pose(0, 0, 0));
        }

        // The request names anchor 2, an unknown one, 0, 2 again and 1. With a limit of 2 the
        // answer is 2 and 0: the unknown uuid is left out and does not use up the count.
        var result = await alice.QueryAsync([uuids[2], Guid.NewGuid(), uuids[0], uuids[2], uuids[1]], maxCount);

        Assert.Equal(expected.Select(index => uuids[index]), result.Value!.Select(anchor => anchor.Uuid));
    }

    [SkippableFact]
    public async Task The_token_cap_ends_the_oldest_tokens_even_when_all_expire_in_the_same_millisecond()
    {
        // The clock stands still: the store must know the order of issue beyond the expiry time.
        await using var cloud = await TestCloud.StartAsync(options => options with { MaxLiveTokensPerUser = 3 }, backend);
        var tokens = new List<string>();
        for (var i = 0; i < 5; i++)
        {
            tokens.Add(await cloud.RawTokenAsync(Alice));
        }

        var statuses = new List<int>();
        foreach (var token in tokens)
        {
            statuses.Add((await cloud.SendRawAsync("POST", "v1/anchors/query", """{"uuids":[]}""", token)).Status);
        }

        // Five tokens under a cap of three: the fourth sign-in ends the first token and the fifth
        // ends the second.
        Assert.Equal([401, 401, 200, 200, 200], statuses);
    }
}
