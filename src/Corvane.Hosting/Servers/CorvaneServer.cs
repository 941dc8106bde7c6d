using System.Net;
using System.Net.Sockets;
using Corvane.AnchorCloud.Server;
using Corvane.Identity;
using Corvane.Relay;
using Corvane.Relay.Cluster;
using Corvane.Relay.Server;
using Microsoft.Extensions.Logging;

namespace Corvane.Hosting.Servers;

/// <summary>
/// What `corvane server` runs: the anchor cloud and the relay on their own, the relay alone or as one node of a
/// cluster, verifying the headsets' credentials with the platform key given (by default this machine's). It says on
/// the standard output where each listens and how a window joins, and on the error output why it could not start.
/// </summary>
public static class CorvaneServer
{
    /// <summary>Starts the anchor cloud, then the relay (alone or as a cluster node), and serves until <paramref name="stop"/>; gives the exit code.</summary>
    public static async Task<int> RunAsync(CorvaneServerSettings settings, CancellationToken stop)
    {
        CredentialVerifier identity;
        try
        {
            identity = settings.IdentityKeyPath is { } path ? CredentialVerifier.FromFile(path) : PlatformIdentity.Local.Verifier();
        }
        catch (Exception error) when (error is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            await Console.Error.WriteLineAsync($"corvane server: no platform key to verify headsets with: {error.Message}");
            return 1;
        }

        Console.WriteLine($"Verifying headsets' credentials with {settings.IdentityKeyPath ?? PlatformIdentity.DefaultPublicKeyPath}");
        AnchorCloudServer cloud;
        try
        {
            cloud = await AnchorCloudServer.StartAsync(new AnchorCloudServerOptions
            {
                DatabasePath = settings.CloudDatabase is null ? Path.Combine(settings.DataFolder, "anchors.db") : null,
                PostgresDatabase = settings.CloudDatabase,
                Identity = identity,
                BindAddress = settings.BindAddress,
                Port = settings.CloudPort,
                LogLevel = settings.Verbose ? LogLevel.Debug : LogLevel.Information,
            }, stop);
        }
        catch (Exception error) when (error is not OperationCanceledException)
        {
            // A bind failure comes wrapped by the web host; the address it could not take is what the user needs.
            var socket = error as SocketException ?? error.InnerException as SocketException;
            await Console.Error.WriteLineAsync(socket is null
                ? $"corvane server: the anchor cloud could not start: {error.Message}"
                : $"corvane server: the anchor cloud could not listen on TCP {settings.BindAddress}:{settings.CloudPort}: {socket.Message}");
            return 1;
        }

        await using (cloud)
        {
            Console.WriteLine($"Anchor cloud listening on {cloud.BaseAddress} (database {cloud.Database})");

            RelayMetricsEndpoint? metrics = null;
            try
            {
                if (settings.MetricsPort is { } port) metrics = RelayMetricsEndpoint.Start(settings.BindAddress, port);
            }
            catch (HttpListenerException error)
            {
                await Console.Error.WriteLineAsync($"corvane server: the metrics could not be served on port {settings.MetricsPort}: {error.Message}");
                return 1;
            }

            // Served before the relay listens, so that nothing it counts from its first client on is lost.
            using var stopMetrics = metrics;
            if (metrics is not null) Console.WriteLine($"Metrics for Prometheus at {metrics.Address}");

            var relaySettings = settings.Relay with { Identity = identity };
            (IAsyncDisposable Handle, int Port) relay;
            try
            {
                relay = settings.Cluster is { } cluster
                    ? await StartClusterNodeAsync(settings, relaySettings, cluster, stop)
                    : StartAlone(settings, relaySettings);
            }
            catch (SocketException error)
            {
                await Console.Error.WriteLineAsync($"corvane server: the relay could not listen on UDP {settings.BindAddress}:{settings.RelayPort}: {error.Message}");
                return 1;
            }
            catch (InvalidOperationException error) when (settings.Cluster is not null)
            {
                await Console.Error.WriteLineAsync($"corvane server: the relay node {error.Message}");
                return 1;
            }
            await using var stopRelay = relay.Handle;
            Console.WriteLine(Admits(settings.Relay));
            Console.WriteLine($"Windows join it with: {JoinCommand(settings.BindAddress, relay.Port, cloud.BaseAddress.Port)}");

            Console.WriteLine("Press Ctrl+C to stop.");
            try
            {
                await Task.Delay(Timeout.Infinite, stop);
            }
            catch (OperationCanceledException)
            {
                Console.WriteLine("Stopping.");
            }
        }

        return 0;
    }

    private static (IAsyncDisposable Handle, int Port) StartAlone(CorvaneServerSettings settings, RelayServerSettings relaySettings)
    {
        var relay = RelayServer.Start(settings.RelayPort, relaySettings, new ConsoleRelayLog());
        Console.WriteLine($"Relay listening on udp {settings.BindAddress}:{relay.Port}");
        return (new AsyncDisposer(relay), relay.Port);
    }

    private static async Task<(IAsyncDisposable Handle, int Port)> StartClusterNodeAsync(CorvaneServerSettings settings, RelayServerSettings relaySettings,
        RelayClusterOptions cluster, CancellationToken stop)
    {
        var node = await RelayClusterNode.StartAsync(settings.RelayPort, relaySettings, cluster, new ConsoleRelayLog(), stop);
        var membership = cluster.Postgres is not null ? "PostgreSQL"
            : cluster.Redis is { } redis ? $"Redis {redis.Split(',')[0]}"
            : $"localhost, primary silo port {cluster.PrimarySiloPort}";
        Console.WriteLine($"Relay listening on udp {settings.BindAddress}:{node.Relay.Port}");
        Console.WriteLine($"Relay node {node.Node.Host}:{node.Node.Port} in cluster '{cluster.ClusterId}' (silo port {cluster.SiloPort}, membership {membership})");
        return (node, node.Relay.Port);
    }

    private sealed class AsyncDisposer(IDisposable inner) : IAsyncDisposable
    {
        public ValueTask DisposeAsync()
        {
            inner.Dispose();
            return ValueTask.CompletedTask;
        }
    }

    /// <summary>The relay's admission caps in one line, as the server prints them at start.</summary>
    public static string Admits(RelayServerSettings caps) =>
        $"Relay admits {caps.MaxConnections} connections, {caps.MaxConnectionsPerAddress} per address and {caps.MaxConnectionsPerAddressBlock} per "
        + $"address block, {caps.MaxConnectAttemptsPerAddress} connect attempts per address in {caps.ConnectAttemptWindowMs / 1000} s, "
        + $"{caps.MaxRooms} rooms, {caps.MaxRoomsPerAddressBlock} per address block; on {caps.UdpLanes} lane(s)";

    /// <summary>The window's command line that meets headsets through this server.</summary>
    private static string JoinCommand(IPAddress bind, int relayPort, int cloudPort)
    {
        var host = bind.Equals(IPAddress.Any) || bind.Equals(IPAddress.IPv6Any) ? "THIS-HOST" : bind.ToString();
        var server = new ServerEndpoint(host, relayPort);
        return cloudPort == AnchorCloudServerOptions.DefaultPort ? $"corvane --server {server}" : $"corvane --server {server} --cloud-port {cloudPort}";
    }
}
