using System.Net;
using System.Net.Sockets;
using Corvane.AnchorCloud.Client;

namespace Corvane.AnchorCloud.Tests;

/// <summary>The client reports network trouble as a failure kind, never as an exception or a success.</summary>
public sealed class ClientFailureTests
{
    [Fact]
    public async Task A_service_that_is_gone_is_a_network_failure()
    {
        await using var cloud = await TestCloud.StartAsync();
        var alice = await cloud.SignedInAsync(1001);
        await cloud.Server.StopAsync();

        var result = await alice.SaveAsync(Guid.NewGuid(), "lab-room", TestCloud.Pose(0, 0, 0));

        Assert.Equal(CloudFailureKind.NetworkFailure, result.FailureKind);
    }

    [Fact]
    public async Task A_service_that_does_not_answer_is_a_timeout()
    {
        // Accepts the connection and never replies.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        using var client = new AnchorCloudClient(
            new Uri($"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/"), TimeSpan.FromMilliseconds(200));

        var result = await client.SignInAsync(1001, TestCloud.SecretOf(1001));

        Assert.Equal(CloudFailureKind.Timeout, result.FailureKind);
    }
}
