using Xunit.Abstractions;

namespace Corvane.Desktop.Tests.Abuse;

/// <summary>
/// The abuse harness: every attack of <see cref="RelayAttacks"/> against a real `corvane server` on loopback,
/// while a bystander room goes on (see <see cref="RelayAbuseRun"/>); every attack must end refused or limited,
/// the bystander lose nothing and a newcomer still get in.
/// </summary>
public sealed class RelayAbuseTests(ITestOutputHelper output) : IDisposable
{
    private readonly RelayAbuseRun _run = new(output, Path.Combine(Path.GetTempPath(), "corvane-abuse", Guid.NewGuid().ToString("N")));

    [Fact]
    public Task Every_attack_on_the_relay_is_refused_or_limited_and_a_bystander_room_loses_nothing() => _run.RunAsync(RelayAttacks.All);

    public void Dispose() => _run.Dispose();
}
