using Corvane.AnchorCloud.Server;

namespace Corvane.AnchorCloud.Tests;

/// <summary>Sign-in cannot be used to guess a secret, to burn the service's CPU, or to pile up tokens.</summary>
public sealed class SignInLimitTests
{
    private const ulong Alice = 1001;

    [Fact]
    public async Task Wrong_secrets_for_one_user_are_refused_with_429_until_the_window_has_passed()
    {
        await using var cloud = await TestCloud.StartAsync();
        await cloud.RawTokenAsync(Alice);

        for (var attempt = 0; attempt < new SignInLimits().FailuresPerUser; attempt++)
        {
            Assert.Equal(401, (await cloud.RawSignInAsync(Alice, "a-wrong-but-long-secret")).Status);
        }

        var (status, body) = await cloud.RawSignInAsync(Alice, TestCloud.SecretOf(Alice));
        Assert.Equal(429, status);
        Assert.Contains("Too many sign-ins", body);

        cloud.Clock.Advance(new SignInLimits().FailureWindow);
        Assert.Equal(200, (await cloud.RawSignInAsync(Alice, TestCloud.SecretOf(Alice))).Status);
    }

    [Fact]
    public async Task One_source_past_its_burst_gets_429_with_a_retry_after()
    {
        await using var cloud = await TestCloud.StartAsync(options => options with
        {
            SignInLimits = new SignInLimits { BurstPerSource = 3, PerSecondPerSource = 1 },
        });

        var statuses = new List<int>();
        for (ulong user = 1; user <= 10; user++)
        {
            statuses.Add((await cloud.RawSignInAsync(user, TestCloud.SecretOf(user))).Status);
        }

        Assert.All(statuses.Take(3), status => Assert.Equal(200, status));
        Assert.Contains(429, statuses);
        using var http = new HttpClient { BaseAddress = cloud.Server.BaseAddress };
        using var reply = await http.PostAsync("v1/signin",
            new StringContent("""{"userId":99,"secret":"profile-secret-of-99-0123456789"}""", System.Text.Encoding.UTF8, "application/json"));
        Assert.Equal(429, (int)reply.StatusCode);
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
