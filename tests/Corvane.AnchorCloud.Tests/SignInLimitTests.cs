using Corvane.AnchorCloud.Server;
using Corvane.Identity;

namespace Corvane.AnchorCloud.Tests;

/// <summary>Sign-in takes the user only from a credential that verifies, and cannot be used to burn the service or pile up tokens.</summary>
public sealed class SignInLimitTests
{
    private const ulong Alice = 1001;

    /// <summary>A reason the cloud gives, and a credential (made at the cloud's time) that it refuses for it.</summary>
    public static TheoryData<string, Func<DateTimeOffset, string>> Refused => new()
    {
        { "signature does not verify", _ => TestCloud.Forger.IssueFor(Alice) },
        { "has expired", now => PlatformCredential.Issue(PlatformKeyHolder.Key, Alice, now.AddHours(-1), TimeSpan.FromMinutes(10)) },
        { "not one of this platform's", _ => "a-secret-anyone-could-claim-for-1001" },
        { "issued in the future", now => PlatformCredential.Issue(PlatformKeyHolder.Key, Alice, now.AddDays(1), CredentialIssuer.Lifetime) },
        { "lifetime is longer than", now => PlatformCredential.Issue(PlatformKeyHolder.Key, Alice, now, TimeSpan.FromDays(3650)) },
    };

    [Fact]
    public async Task A_credential_from_a_platform_clock_a_little_ahead_is_accepted()
    {
        await using var cloud = await TestCloud.StartAsync();
        var ahead = cloud.Clock.GetUtcNow() + PlatformCredential.MaxClockSkew - TimeSpan.FromSeconds(5);

        var (status, _) = await cloud.RawSignInAsync(PlatformCredential.Issue(PlatformKeyHolder.Key, Alice, ahead, CredentialIssuer.Lifetime));

        Assert.Equal(200, status);
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task A_forged_or_expired_credential_is_refused_and_gets_no_token(string reason, Func<DateTimeOffset, string> credential)
    {
        await using var cloud = await TestCloud.StartAsync();

        // The credential is made only now because it depends on the clock of a running cloud. The
        // expired one was issued an hour ago for 10 minutes, so it ended 50 minutes before the
        // cloud's present time.
        var (status, body) = await cloud.RawSignInAsync(credential(cloud.Clock.GetUtcNow()));

        Assert.Equal(401, status);
        Assert.Contains(reason, body);
        Assert.DoesNotContain("token", body);
    }

    [Fact]
    public async Task A_user_id_cannot_be_squatted_the_rightful_user_signs_in_and_sees_what_was_shared_with_it()
    {
        await using var cloud = await TestCloud.StartAsync();
        // The forged attempt comes first, to show that it does not claim the ID ahead of its
        // rightful user.
        Assert.Equal(401, (await cloud.RawSignInAsync(TestCloud.Forger.IssueFor(Alice))).Status);
        var bob = await cloud.SignedInAsync(2002);
        var uuid = Guid.NewGuid();
        Assert.True((await bob.SaveAsync(uuid, "lab", TestCloud.Pose(1, 2, 3))).Succeeded);
        Assert.True((await bob.ShareAsync([uuid], [Alice])).Succeeded);

        var alice = await cloud.SignedInAsync(Alice);

        Assert.Single((await alice.QueryAsync([uuid])).Value!);
    }

    [Fact]
    public async Task A_source_bringing_bad_credentials_is_turned_away_with_429_until_the_window_has_passed()
    {
        await using var cloud = await TestCloud.StartAsync();
        for (var attempt = 0; attempt < new SignInLimits().FailuresPerSourceAndUser; attempt++)
        {
            Assert.Equal(401, (await cloud.RawSignInAsync(TestCloud.Forger.IssueFor(Alice))).Status);
        }

        var (status, body) = await cloud.RawSignInAsync(cloud.CredentialsOf(Alice)());
        Assert.Equal(429, status);
        Assert.Contains("Too many sign-ins", body);

        cloud.Clock.Advance(new SignInLimits().FailureWindow);
        Assert.Equal(200, (await cloud.RawSignInAsync(cloud.CredentialsOf(Alice)())).Status);
    }

    [Fact]
    public async Task One_source_past_its_burst_gets_429_with_a_retry_after()
    {
        await using var cloud = await TestCloud.StartAsync(options => options with
        {
            SignInLimits = new SignInLimits { BurstPerSource = 3, PerSecondPerSource = 1 },
        });

        var statuses = new List<int>();
        // Each sign-in is for a different user with a valid credential, so neither a per-user
        // limit nor bad credentials can explain a 429.
        for (ulong user = 1; user <= 10; user++)
        {
            statuses.Add((await cloud.RawSignInAsync(cloud.CredentialsOf(user)())).Status);
        }

        Assert.All(statuses.Take(3), status => Assert.Equal(200, status));
        Assert.Contains(429, statuses);
        // SendRawAsync returns only status and body, so a client of its own is needed to read the
        // Retry-After header.
        using var http = new HttpClient { BaseAddress = cloud.Server.BaseAddress };
        using var reply = await http.PostAsync("v1/signin",
            new StringContent($$"""{"credential":"{{cloud.CredentialsOf(99)()}}"}""", System.Text.Encoding.UTF8, "application/json"));
        Assert.Equal(429, (int)reply.StatusCode);
        // If the header is missing or holds a date, Delta is null and the comparison is false, so
        // the test fails.
        Assert.True(reply.Headers.RetryAfter?.Delta >= TimeSpan.FromSeconds(1));
    }

    [Fact]
    public async Task A_new_sign_in_past_the_cap_ends_the_oldest_token()
    {
        await using var cloud = await TestCloud.StartAsync(options => options with { MaxLiveTokensPerUser = 3 });
        var tokens = new List<string>();
        for (var i = 0; i < 5; i++)
        {
            tokens.Add(await cloud.RawTokenAsync(Alice));
            // Gives each token its own expiry time. The five seconds in all are far below the
            // one-hour lifetime, so a 401 below comes from the cap and not from expiry.
            cloud.Clock.Advance(TimeSpan.FromSeconds(1));
        }

        var statuses = new List<int>();
        foreach (var token in tokens)
        {
            statuses.Add((await cloud.SendRawAsync("POST", "v1/anchors/query", """{"uuids":[]}""", token)).Status);
        }

        Assert.Equal([401, 401, 200, 200, 200], statuses);
    }
}
