using System.Net;
using static Corvane.Hosting.Tests.Support.TestProcesses;

namespace Corvane.Hosting.Tests;

/// <summary>The metrics endpoint serves a scrape on the address it is bound to, every address included (a server bound to 0.0.0.0).</summary>
public sealed class RelayMetricsEndpointTests
{
    [Theory]
    [InlineData("127.0.0.1")]
    [InlineData("0.0.0.0")]
    public async Task It_serves_a_scrape_on_loopback_when_bound_to(string bind)
    {
        var port = FreeTcpPort();
        using var endpoint = RelayMetricsEndpoint.Start(IPAddress.Parse(bind), port);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };

        var response = await http.GetAsync($"http://127.0.0.1:{port}/metrics");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(new Uri($"http://127.0.0.1:{port}/metrics"), endpoint.Address);
    }
}
