using System.Net;
using Corvane.Relay.Server;
using OpenTelemetry;
using OpenTelemetry.Metrics;

namespace Corvane.Hosting;

/// <summary>
/// Serves the relay's metrics (<see cref="RelayMetrics"/>) for a Prometheus scrape at
/// http://ADDRESS:PORT/metrics, through OpenTelemetry; a server has it only when asked for.
/// </summary>
public sealed class RelayMetricsEndpoint : IDisposable
{
    private readonly MeterProvider _provider;

    private RelayMetricsEndpoint(MeterProvider provider, Uri address)
    {
        _provider = provider;
        Address = address;
    }

    /// <summary>Where the metrics are read.</summary>
    public Uri Address { get; }

    /// <summary>Starts serving on <paramref name="bind"/> (every address for a wildcard) at <paramref name="port"/>.</summary>
    public static RelayMetricsEndpoint Start(IPAddress bind, int port)
    {
        var wildcard = bind.Equals(IPAddress.Any) || bind.Equals(IPAddress.IPv6Any);
        var host = wildcard ? "127.0.0.1" : bind.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? $"[{bind}]" : bind.ToString();
        var provider = Sdk.CreateMeterProviderBuilder()
            .AddMeter(RelayMetrics.MeterName)
            .AddPrometheusHttpListener(options =>
            {
                options.Host = host;
                options.Port = port;
                // Every scrape sees the figures of that moment.
                options.ScrapeResponseCacheDurationMilliseconds = 0;
                // The exporter builds its prefix as a URI, which "*" is not: every address is asked for on the listener itself.
                if (wildcard)
                    options.ConfigureHttpListener = (_, listener) =>
                    {
                        listener.Prefixes.Clear();
                        listener.Prefixes.Add($"http://*:{port}/metrics/");
                    };
            })
            .Build();
        return new RelayMetricsEndpoint(provider, new Uri($"http://{host}:{port}/metrics"));
    }

    public void Dispose() => _provider.Dispose();
}
