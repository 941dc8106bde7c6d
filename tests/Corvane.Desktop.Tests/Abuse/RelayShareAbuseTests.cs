using Xunit.Abstractions;

namespace Corvane.Desktop.Tests.Abuse;

/// <summary>
/// The heavy half of the abuse harness: the attacks of <see cref="ShareAttacks"/> (thousands of peers, many
/// addresses, one credential) against a real `corvane server`, as <see cref="RelayAbuseTests"/> runs its own. It
/// takes a few minutes and much of the machine, so it runs only with CORVANE_ABUSE_HEAVY=1.
/// </summary>
public sealed class RelayShareAbuseTests(ITestOutputHelper output) : IDisposable
{
    private readonly RelayAbuseRun _run = new(output, Path.Combine(Path.GetTempPath(), "corvane-abuse", Guid.NewGuid().ToString("N")));

    [SkippableFact]
    public Task One_actor_with_many_peers_gets_a_share_of_the_relay_and_a_bystander_loses_nothing()
    {
        Skip.IfNot(Environment.GetEnvironmentVariable("CORVANE_ABUSE_HEAVY") == "1", "the heavy abuse harness runs with CORVANE_ABUSE_HEAVY=1");
        return _run.RunAsync(ShareAttacks.All);
    }

    public void Dispose() => _run.Dispose();
}
