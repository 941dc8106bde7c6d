using System.CommandLine;
using System.CommandLine.Parsing;
using System.Net;
using System.Net.Sockets;
using Corvane.AnchorCloud.Server;
using Corvane.AnchorCloud.Storage.Postgres;
using Corvane.Desktop.Window;
using Corvane.Hosting;
using Corvane.Identity;
using Corvane.Lab.Options;
using Corvane.Relay;
using Corvane.Relay.Cluster;
using Corvane.Relay.Server;
using Microsoft.Extensions.Logging;

namespace Corvane.Desktop.Commands;

/// <summary>
/// `corvane server`: the relay and the anchor cloud on their own, for headsets in several processes or on
/// several machines. Runs until Ctrl+C or SIGTERM.
/// </summary>
internal static class ServerCommand
{
    public static Command Build()
    {
        var relayPort = SharedOptions.Port("--port", RelayServerSettings.DefaultPort, "UDP port of the relay (the multiplayer room server).", lowest: 0);
        var cloudPort = SharedOptions.Port("--cloud-port", AnchorCloudServerOptions.DefaultPort,
            "TCP port of the anchor cloud's HTTP API; 0 picks a free port, printed at start.", lowest: 0);
        var data = new Option<DirectoryInfo>("--data")
        {
            Description = "Folder of the anchor cloud's database (anchors.db); created if missing.",
            HelpName = "DIR",
            DefaultValueFactory = _ => new DirectoryInfo(DefaultDataFolder()),
        };
        var cloudDatabase = new Option<string?>("--cloud-database")
        {
            Description = "Keep the anchor cloud in PostgreSQL instead of the SQLite file in --data, for several cloud nodes "
                + "sharing one store: postgres://USER@HOST:PORT/DATABASE (the password from PGPASSWORD or ~/.pgpass, "
                + "or in the URL) or a key=value connection string. The server creates and migrates the tables. Default: the SQLite file in --data.",
            HelpName = "URL",
        };
        cloudDatabase.Validators.Add(result =>
        {
            if (result.GetValueOrDefault<string?>() is { } text && !PostgresConnectionString.IsPostgres(text))
                result.AddError($"--cloud-database takes a postgres:// URL or a key=value connection string, not '{text}'.");
        });
        var bind = new Option<IPAddress>("--bind")
        {
            Description = "Address to listen on. The default serves this machine only; 0.0.0.0 serves the network.",
            HelpName = "ADDRESS",
            DefaultValueFactory = _ => IPAddress.Loopback,
            CustomParser = ParseBindAddress,
        };
        var relayLanes = new Option<int>("--relay-lanes")
        {
            Description = "UDP sockets sharing the relay's port, each receiving and sending on a thread of its own (Linux; elsewhere 1). "
                + "Default: half this machine's cores, at most 16.",
            HelpName = "N",
            DefaultValueFactory = _ => RelayServerSettings.LanesForThisMachine,
        };
        relayLanes.Validators.Add(result =>
        {
            if (result.GetValueOrDefault<int>() is < 1 or > 64) result.AddError("--relay-lanes must be 1 to 64.");
        });
        var identityKey = new Option<FileInfo?>("--identity-key")
        {
            Description = "The platform's public key (platform-signing.pub) that headsets' credentials are verified with. "
                + "Default: this machine's platform key, made on first use under the user's local application data.",
            HelpName = "FILE",
        };
        var metricsPort = new Option<int?>("--metrics-port")
        {
            Description = "Serve the relay's metrics (members, rooms, deliveries, loop time, refusals by reason, directory calls) for "
                + "Prometheus at http://BIND:PORT/metrics. Default: none, no metrics are served.",
            HelpName = "PORT",
        };
        metricsPort.Validators.Add(result =>
        {
            if (result.GetValueOrDefault<int?>() is { } port and (< 1 or > 65535)) result.AddError("--metrics-port must be a port number, 1 to 65535.");
        });
        var verbose = new Option<bool>("--verbose")
        {
            Description = "Log one line per anchor cloud request (method, path, status, user; never secrets or tokens).",
        };

        var admission = new AdmissionOptions();
        var cluster = new ClusterOptions();
        var shares = new RelayShareOptions();

        var command = new Command("server",
            "Run the relay and the anchor cloud for headsets in other processes or on other machines "
            + "(the desktop window runs both inside itself unless given --server). With --cluster the relay is one node "
            + "of a cluster of relay nodes; see the README for three nodes on one PostgreSQL, on one machine or on several.")
        {
            relayPort, cloudPort, data, cloudDatabase, bind, relayLanes, metricsPort, identityKey, verbose,
        };
        foreach (var option in admission.All.Concat(shares.All).Concat(cluster.All)) command.Options.Add(option);
        command.SetAction((result, stop) => RunAsync(
            new ServerSettings(
                result.GetValue(relayPort),
                result.GetValue(cloudPort),
                result.GetValue(data)!.FullName,
                result.GetValue(cloudDatabase),
                result.GetValue(bind)!,
                admission.Read(result, shares.Read(result)(new RelayServerSettings { BindAddress = result.GetValue(bind)!, UdpLanes = result.GetValue(relayLanes) })),
                result.GetValue(identityKey)?.FullName,
                result.GetValue(verbose),
                result.GetValue(metricsPort),
                cluster.Read(result)),
            stop));
        return command;
    }

    private static async Task<int> RunAsync(ServerSettings settings, CancellationToken stop)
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
            await Console.Error.WriteLineAsync($"corvane server: the anchor cloud could not start: {error.Message}");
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
            Console.WriteLine(AdmissionOptions.Describe(settings.Relay));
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

    private static (IAsyncDisposable Handle, int Port) StartAlone(ServerSettings settings, RelayServerSettings relaySettings)
    {
        var relay = RelayServer.Start(settings.RelayPort, relaySettings, new ConsoleRelayLog());
        Console.WriteLine($"Relay listening on udp {settings.BindAddress}:{relay.Port}");
        return (new AsyncDisposer(relay), relay.Port);
    }

    private static async Task<(IAsyncDisposable Handle, int Port)> StartClusterNodeAsync(ServerSettings settings, RelayServerSettings relaySettings,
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

    /// <summary>The window's command line that meets headsets through this server.</summary>
    private static string JoinCommand(IPAddress bind, int relayPort, int cloudPort)
    {
        var host = bind.Equals(IPAddress.Any) || bind.Equals(IPAddress.IPv6Any) ? "THIS-HOST" : bind.ToString();
        var server = new ServerEndpoint(host, relayPort);
        return cloudPort == AnchorCloudServerOptions.DefaultPort ? $"corvane --server {server}" : $"corvane --server {server} --cloud-port {cloudPort}";
    }

    private static IPAddress ParseBindAddress(ArgumentResult result)
    {
        var text = result.Tokens.Single().Value;
        if (string.Equals(text, "localhost", StringComparison.OrdinalIgnoreCase))
            return IPAddress.Loopback;
        if (IPAddress.TryParse(text, out var address))
            return address;
        result.AddError($"--bind must be an IP address such as 127.0.0.1 or 0.0.0.0, not '{text}'.");
        return IPAddress.Loopback;
    }

    // Under the user's local application data (~/.local/share on Linux); the working folder if there is none.
    private static string DefaultDataFolder()
    {
        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        return Path.Combine(string.IsNullOrEmpty(local) ? Environment.CurrentDirectory : local, "corvane", "server");
    }

    private sealed record ServerSettings(
        int RelayPort, int CloudPort, string DataFolder, string? CloudDatabase, IPAddress BindAddress, RelayServerSettings Relay, string? IdentityKeyPath,
        bool Verbose, int? MetricsPort, RelayClusterOptions? Cluster);
}
