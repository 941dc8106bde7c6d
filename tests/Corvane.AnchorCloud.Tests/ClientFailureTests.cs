/*
 * Checks which failure kind the client reports for three sorts of trouble: a stopped service, a
 * success reply it cannot read, and a service that stays silent. The first uses a real cloud, the
 * second an in-process message handler with fixed replies, and the third a bare TCP listener. In
 * each test the client call must return a result carrying the kind; an exception would fail the
 * test.
 */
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
        // The server stops only after sign-in has succeeded, so the failure belongs to the save
        // and not to a client that was never signed in.
        await cloud.Server.StopAsync();

        var result = await alice.SaveAsync(Guid.NewGuid(), "lab-room", TestCloud.Pose(0, 0, 0));

        Assert.Equal(CloudFailureKind.NetworkFailure, result.FailureKind);
    }

    /// <summary>
    /// The bodies fail at different depths: not JSON at all, JSON whose list is null, and a
    /// complete anchor whose uuid does not parse.
    /// </summary>
    public static TheoryData<string> UnreadableQueryReplies => new()
    {
        "<html>not json</html>",
        """{"anchors":null}""",
        """{"anchors":[{"uuid":"not-a-uuid","ownerUserId":1,"room":"r","position":{"x":0,"y":0,"z":0},"rotation":{"x":0,"y":0,"z":0,"w":1},"createdAt":"2030-01-01T00:00:00Z"}]}""",
    };

    [Theory]
    [MemberData(nameof(UnreadableQueryReplies))]
    public async Task A_success_reply_that_cannot_be_read_is_a_server_error(string queryReply)
    {
        // The handler answers in process, so nothing connects to this address; the client still
        // needs it to resolve its relative paths.
        using var http = new HttpClient(new CannedReplies(queryReply)) { BaseAddress = new Uri("http://127.0.0.1:1/") };
        using var client = new AnchorCloudClient(http);
        Assert.True((await client.SignInAsync(() => TestCloud.Platform.IssueFor(1001))).Succeeded);

        var result = await client.QueryAsync([Guid.NewGuid()]);

        Assert.Equal(CloudFailureKind.ServerError, result.FailureKind);
        Assert.Null(result.Value);
    }

    [Fact]
    public async Task A_service_that_does_not_answer_is_a_timeout()
    {
        // Accepts the connection and never replies.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        // No code accepts the connection; the operating system completes the handshake from the
        // listen backlog, so the client connects and then waits until its 200 ms run out.
        silent.Start();
        using var client = new AnchorCloudClient(
            new Uri($"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/"), TimeSpan.FromMilliseconds(200));

        var result = await client.SignInAsync(() => TestCloud.Platform.IssueFor(1001));

        Assert.Equal(CloudFailureKind.Timeout, result.FailureKind);
    }

    /// <summary>A service that signs anyone in and answers every query with the same 200 body.</summary>
    private sealed class CannedReplies(string queryReply) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // Sign-in must get a readable reply, or the test would fail before it reached the
            // query it is about.
            var body = request.RequestUri!.AbsolutePath == "/v1/signin"
                ? """{"userId":1001,"token":"canned-token","expiresAt":"2030-01-01T00:00:00Z"}"""
                : queryReply;
            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK)
            {
                Content = new StringContent(body, System.Text.Encoding.UTF8, "application/json"),
            });
        }
    }
}
