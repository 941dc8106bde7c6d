/*
 * Starts a single relay node against a primary that isn't there and checks that the error names
 * the cluster, the time allowed and the port to look at.
 */
using Corvane.Relay.Server;

namespace Corvane.Relay.Cluster.Tests;

/// <summary>A node that cannot reach its cluster says so within its join time, instead of hanging.</summary>
public sealed class NodeStartTests
{
    [Fact]
    public async Task A_node_whose_primary_is_not_running_fails_with_what_to_check()
    {
        // Nothing listens on the primary's port, as it was just found free, and the new cluster id
        // keeps other clusters out of the test.
        var options = new RelayClusterOptions
        {
            SiloPort = TestCluster.FreeTcpPort(),
            PrimarySiloPort = TestCluster.FreeTcpPort(),
            ClusterId = "lonely-" + Guid.NewGuid().ToString("N"),
            JoinTimeout = TimeSpan.FromSeconds(3),
        };

        var error = await Assert.ThrowsAsync<InvalidOperationException>(() =>
            RelayClusterNode.StartAsync(0, new RelayServerSettings(), options, new TestCluster.SilentLog()));

        Assert.Contains($"could not join cluster '{options.ClusterId}' within 3 s", error.Message);
        Assert.Contains($"silo port {options.PrimarySiloPort}) is running", error.Message);
    }
}
