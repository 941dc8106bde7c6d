using Corvane.AnchorCloud.Server;

namespace Corvane.AnchorCloud.Tests;

/// <summary>
/// Failed sign-ins count per source and user together, and per user: a neighbour behind the same (NAT) address
/// locks out nobody else, and many sources trying one user slow that user everywhere.
/// </summary>
public sealed class SignInThrottleTests
{
    private const ulong Alice = 1001, Mallory = 6666;

    [Fact]
    public async Task A_user_with_a_valid_credential_is_not_locked_out_by_a_neighbours_wrong_tries_on_the_same_address()
    {
        await using var cloud = await TestCloud.StartAsync();
        var limits = new SignInLimits();
        for (var attempt = 0; attempt < limits.FailuresPerSourceAndUser; attempt++)
        {
            Assert.Equal(401, await cloud.SignInStatusFromAsync("127.0.0.5", TestCloud.Forger.IssueFor(Mallory)));
        }

        Assert.Equal(429, await cloud.SignInStatusFromAsync("127.0.0.5", cloud.CredentialsOf(Mallory)()));
        Assert.Equal(200, await cloud.SignInStatusFromAsync("127.0.0.5", cloud.CredentialsOf(Alice)()));
    }

    [Fact]
    public async Task Wrong_tries_on_one_user_from_many_addresses_slow_that_user_from_every_address_and_no_other()
    {
        await using var cloud = await TestCloud.StartAsync();
        var limits = new SignInLimits();
        // Each source stays under its own limit for Alice; together they pass hers.
        for (var source = 0; source < limits.FailuresPerUser; source++)
        {
            Assert.Equal(401, await cloud.SignInStatusFromAsync($"127.0.1.{source + 1}", TestCloud.Forger.IssueFor(Alice)));
        }

        var fresh = "127.0.2.1";
        Assert.Equal(200, await cloud.SignInStatusFromAsync(fresh, cloud.CredentialsOf(Alice)()));
        Assert.Equal(429, await cloud.SignInStatusFromAsync(fresh, cloud.CredentialsOf(Alice)()));
        Assert.Equal(200, await cloud.SignInStatusFromAsync(fresh, cloud.CredentialsOf(Mallory)()));

        cloud.Clock.Advance(TimeSpan.FromSeconds(1.0 / limits.SlowedSignInsPerUserPerSecond));
        Assert.Equal(200, await cloud.SignInStatusFromAsync("127.0.2.2", cloud.CredentialsOf(Alice)()));
    }
}
