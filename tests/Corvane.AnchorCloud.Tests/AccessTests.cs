using Corvane.AnchorCloud.Client;
using Corvane.AnchorCloud.Tests.Backends;

namespace Corvane.AnchorCloud.Tests;

/// <summary>
/// Who may see and change which anchor: decided by the token's user, never by what a client claims. The same
/// checks run on every storage backend.
/// </summary>
public abstract class AccessTests(Backend backend)
{
    private const ulong Alice = 1001, Bob = 2002, Carol = 3003;

    [SkippableFact]
    public async Task A_shared_anchor_reaches_the_user_it_was_shared_with_and_nobody_else()
    {
        await using var cloud = await TestCloud.StartAsync(backend: backend);
        var alice = await cloud.SignedInAsync(Alice);
        var bob = await cloud.SignedInAsync(Bob);
        var carol = await cloud.SignedInAsync(Carol);
        var uuid = Guid.NewGuid();
        var pose = TestCloud.Pose(1.5f, 0.8f, -2.25f);

        Assert.True((await alice.SaveAsync(uuid, "lab-room", pose)).Succeeded);
        Assert.True((await alice.ShareAsync([uuid], [Bob])).Succeeded);

        var loaded = Assert.Single((await bob.QueryAsync([uuid])).Value!);
        Assert.Equal((uuid, Alice, "lab-room", pose), (loaded.Uuid, loaded.OwnerUserId, loaded.Room, loaded.Pose));
        Assert.Single((await alice.QueryAsync([uuid])).Value!);

        var carolsQuery = await carol.QueryAsync([uuid]);
        Assert.True(carolsQuery.Succeeded);
        Assert.Empty(carolsQuery.Value!);
    }

    [SkippableFact]
    public async Task A_forged_identity_gets_nothing()
    {
        await using var cloud = await TestCloud.StartAsync(backend: backend);
        var alice = await cloud.SignedInAsync(Alice);
        var uuid = Guid.NewGuid();
        await alice.SaveAsync(uuid, "lab-room", TestCloud.Pose(0, 0, 0));

        var impostor = await cloud.SignedInAsync(Carol);
        var signIn = await impostor.SignInAsync(() => TestCloud.Forger.IssueFor(Alice));
        Assert.Equal(CloudFailureKind.Refused, signIn.FailureKind);
        Assert.Equal(CloudFailureKind.Refused, (await impostor.QueryAsync([uuid])).FailureKind);

        // Carol names Alice as the user in the body: the field is refused, not honoured.
        var carolsToken = await cloud.RawTokenAsync(Carol);
        var (status, body) = await cloud.SendRawAsync("POST", "v1/anchors/query", $$"""{"uuids":["{{uuid}}"],"userId":{{Alice}}}""", carolsToken);
        Assert.Equal(400, status);
        Assert.Contains("userId", body);

        (status, body) = await cloud.SendRawAsync("POST", "v1/anchors/query", $$"""{"uuids":["{{uuid}}"]}""", carolsToken);
        Assert.Equal((200, """{"anchors":[]}"""), (status, body));
    }

    [SkippableFact]
    public async Task Only_the_owner_may_move_or_erase_an_anchor_and_only_those_it_was_shared_with_may_share_it_on()
    {
        await using var cloud = await TestCloud.StartAsync(backend: backend);
        var alice = await cloud.SignedInAsync(Alice);
        var bob = await cloud.SignedInAsync(Bob);
        var carol = await cloud.SignedInAsync(Carol);
        var uuid = Guid.NewGuid();
        var pose = TestCloud.Pose(1, 2, 3);
        await alice.SaveAsync(uuid, "lab-room", pose);

        Assert.Equal(CloudFailureKind.Refused, (await carol.ShareAsync([uuid], [Carol])).FailureKind);
        await alice.ShareAsync([uuid], [Bob]);
        Assert.Equal(CloudFailureKind.Refused, (await bob.SaveAsync(uuid, "elsewhere", TestCloud.Pose(9, 9, 9))).FailureKind);
        Assert.Equal(CloudFailureKind.Refused, (await bob.EraseAsync(uuid)).FailureKind);
        Assert.Empty((await carol.QueryAsync([uuid])).Value!);

        // Bob holds the anchor in a room its owner has left: he lets the newcomer Carol in.
        Assert.True((await bob.ShareAsync([uuid], [Carol])).Succeeded);
        var kept = Assert.Single((await carol.QueryAsync([uuid])).Value!);
        Assert.Equal((Alice, "lab-room", pose), (kept.OwnerUserId, kept.Room, kept.Pose));
    }

    [SkippableFact]
    public async Task A_share_naming_an_unknown_or_foreign_anchor_shares_none_of_the_list()
    {
        await using var cloud = await TestCloud.StartAsync(backend: backend);
        var alice = await cloud.SignedInAsync(Alice);
        var bob = await cloud.SignedInAsync(Bob);
        var carol = await cloud.SignedInAsync(Carol);
        var alices = Guid.NewGuid();
        var bobs = Guid.NewGuid();
        await alice.SaveAsync(alices, "lab-room", TestCloud.Pose(0, 0, 0));
        await bob.SaveAsync(bobs, "lab-room", TestCloud.Pose(0, 0, 0));

        var unknown = await alice.ShareAsync([alices, Guid.NewGuid()], [Carol]);
        var foreign = await alice.ShareAsync([alices, bobs], [Carol]);

        Assert.Equal(CloudFailureKind.NotFound, unknown.FailureKind);
        Assert.Equal(CloudFailureKind.Refused, foreign.FailureKind);
        Assert.Contains(bobs.ToString(), foreign.Message);
        Assert.Empty((await carol.QueryAsync([alices, bobs])).Value!);
    }

    [SkippableFact]
    public async Task Erase_removes_the_anchor_and_its_shares()
    {
        await using var cloud = await TestCloud.StartAsync(backend: backend);
        var alice = await cloud.SignedInAsync(Alice);
        var bob = await cloud.SignedInAsync(Bob);
        var uuid = Guid.NewGuid();
        await alice.SaveAsync(uuid, "lab-room", TestCloud.Pose(0, 0, 0));
        await alice.ShareAsync([uuid], [Bob]);

        Assert.True((await alice.EraseAsync(uuid)).Succeeded);

        Assert.Empty((await alice.QueryAsync([uuid])).Value!);
        Assert.Empty((await bob.QueryAsync([uuid])).Value!);
        Assert.Equal(CloudFailureKind.NotFound, (await alice.EraseAsync(uuid)).FailureKind);

        // Bob may now take the UUID as his own: the old share list went with the anchor.
        Assert.True((await bob.SaveAsync(uuid, "lab-room", TestCloud.Pose(0, 0, 0))).Succeeded);
        Assert.Empty((await alice.QueryAsync([uuid])).Value!);
    }

    [SkippableFact]
    public async Task A_request_without_a_valid_token_is_refused_with_a_message()
    {
        await using var cloud = await TestCloud.StartAsync(backend: backend);
        var query = """{"uuids":[]}""";

        var missing = await cloud.SendRawAsync("POST", "v1/anchors/query", query);
        var invalid = await cloud.SendRawAsync("POST", "v1/anchors/query", query, token: "not-a-token-the-server-issued");
        var notSignedIn = await cloud.NewClient().QueryAsync([Guid.NewGuid()]);

        Assert.Equal(401, missing.Status);
        Assert.Contains("Missing bearer token", missing.Body);
        Assert.Equal(401, invalid.Status);
        Assert.Contains("invalid or has expired", invalid.Body);
        Assert.Equal(CloudFailureKind.Refused, notSignedIn.FailureKind);
    }

    [SkippableFact]
    public async Task An_expired_token_is_refused_and_the_client_signs_in_again_by_itself()
    {
        await using var cloud = await TestCloud.StartAsync(backend: backend);
        var token = await cloud.RawTokenAsync(Alice);
        var alice = await cloud.SignedInAsync(Alice);
        var uuid = Guid.NewGuid();
        await alice.SaveAsync(uuid, "lab-room", TestCloud.Pose(0, 0, 0));

        cloud.Clock.Advance(TimeSpan.FromHours(1) + TimeSpan.FromSeconds(1));

        var (status, _) = await cloud.SendRawAsync("POST", "v1/anchors/query", """{"uuids":[]}""", token);
        Assert.Equal(401, status);
        Assert.Single((await alice.QueryAsync([uuid])).Value!);
    }
}

/// <summary>
/// xUnit does not run an abstract class, so the inherited tests run only through subclasses like
/// this one; another backend needs its own.
/// </summary>
public sealed class SqliteAccessTests() : AccessTests(Backend.Sqlite);

/// <summary>
/// Repeats the same tests unchanged, so an expectation added to the base must hold on this backend
/// as well.
/// </summary>
public sealed class PostgresAccessTests() : AccessTests(Backend.Postgres);
