using System.Net;
using Corvane.Relay.Cluster;
using Corvane.Relay.Server;

namespace Corvane.Hosting.Servers;

/// <summary>
/// How `corvane server` runs: its relay and anchor cloud ports, the cloud's data folder or PostgreSQL database, the
/// address it listens on, the relay's settings, the platform key headsets are verified with (none: this machine's),
/// whether the cloud logs every request, and the cluster the relay joins (none: it runs alone).
/// </summary>
public sealed record CorvaneServerSettings(
    int RelayPort, int CloudPort, string DataFolder, string? CloudDatabase, IPAddress BindAddress, RelayServerSettings Relay, string? IdentityKeyPath,
    bool Verbose, RelayClusterOptions? Cluster)
{
    /// <summary>The port the relay's metrics are served on for Prometheus; none serves no metrics.</summary>
    public int? MetricsPort { get; init; }
}
