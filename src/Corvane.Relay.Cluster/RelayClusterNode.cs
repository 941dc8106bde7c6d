using System.Net;
using Corvane.Relay.Cluster.Directory;
using Corvane.Relay.Cluster.Logging;
using Corvane.Relay.Cluster.Membership;
using Corvane.Relay.Server;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orleans.Configuration;
using ConfigurationOptions = StackExchange.Redis.ConfigurationOptions;

namespace Corvane.Relay.Cluster;

/// <summary>
/// A relay server that is one node of a cluster: an Orleans silo in the same process holds its share of the
/// cluster (the room directory lives in one grain somewhere in it), and the relay's UDP path carries this
/// node's rooms as a single server does.
/// </summary>
public sealed class RelayClusterNode : IAsyncDisposable
{
    private readonly IHost _silo;
    private readonly ClusterRoomDirectory _directory;

    private RelayClusterNode(IHost silo, ClusterRoomDirectory directory, RelayServer relay)
    {
        _silo = silo;
        _directory = directory;
        Relay = relay;
    }

    public RelayServer Relay { get; }

    /// <summary>This node as the cluster knows it: its id and the address clients are sent to.</summary>
    public ClusterNode Node => _directory.Self;

    /// <summary>This node's side of the room directory.</summary>
    internal ClusterRoomDirectory Directory => _directory;

    internal IGrainFactory Grains => _silo.Services.GetRequiredService<IGrainFactory>();

    /// <summary>Starts the silo, joins the cluster, then starts the relay on <paramref name="relayPort"/> (0: a free one).</summary>
    public static async Task<RelayClusterNode> StartAsync(int relayPort, RelayServerSettings settings, RelayClusterOptions options,
        IRelayLog log, CancellationToken cancellationToken = default)
    {
        var silo = BuildSilo(options);
        await JoinAsync(silo, options, cancellationToken);
        RelayServer? relay = null;
        try
        {
            var directory = new ClusterRoomDirectory(silo.Services.GetRequiredService<IGrainFactory>(), options.Timings, log);
            relay = RelayServer.Start(relayPort, settings, log, directory);
            var host = options.AdvertisedHost ?? AdvertisedHostOf(settings.BindAddress);
            directory.Bind(new ClusterNode($"{host}:{relay.Port}/{Guid.NewGuid():N}", host, relay.Port));
            await directory.StartAsync();
            return new RelayClusterNode(silo, directory, relay);
        }
        catch
        {
            relay?.Dispose();
            await silo.StopAsync(CancellationToken.None);
            silo.Dispose();
            throw;
        }
    }

    public ValueTask DisposeAsync() => StopAsync(CancellationToken.None);

    /// <summary>
    /// Stops as a node that crashed would, for tests: the relay closes and the silo goes without telling the
    /// cluster, whose other nodes find out by probing it.
    /// </summary>
    internal async ValueTask AbandonAsync()
    {
        using var now = new CancellationTokenSource();
        await now.CancelAsync();
        await StopAsync(now.Token);
    }

    /// <summary>Closes the relay and the directory, then stops the silo: gracefully, unless <paramref name="silo"/> is cancelled already.</summary>
    private async ValueTask StopAsync(CancellationToken silo)
    {
        Relay.Dispose();
        await _directory.DisposeAsync();
        try
        {
            await _silo.StopAsync(silo);
        }
        catch (OperationCanceledException) when (silo.IsCancellationRequested)
        {
        }

        _silo.Dispose();
    }

    /// <summary>Starts the silo; a cluster it cannot join within the options' time is a clear error, not a hang.</summary>
    private static async Task JoinAsync(IHost silo, RelayClusterOptions options, CancellationToken cancellationToken)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        limit.CancelAfter(options.JoinTimeout);
        try
        {
            await silo.StartAsync(limit.Token);
        }
        catch (Exception error) when (!cancellationToken.IsCancellationRequested)
        {
            silo.Dispose();
            var membership = options.Postgres is { } postgres ? $"the PostgreSQL at {PostgresHost(postgres)} is reachable"
                : options.Redis is { } redis ? $"the Redis at {redis.Split(',')[0]} is reachable"
                : $"the first node (silo port {options.PrimarySiloPort}) is running and silo port {options.SiloPort} is free";
            var cause = error is OperationCanceledException ? "" : $" ({error.GetBaseException().Message})";
            throw new InvalidOperationException(
                $"could not join cluster '{options.ClusterId}' within {options.JoinTimeout.TotalSeconds:0} s; check that {membership}{cause}", error);
        }
    }

    private static IHost BuildSilo(RelayClusterOptions options)
    {
        var builder = Host.CreateApplicationBuilder(new HostApplicationBuilderSettings { DisableDefaults = true });
        builder.Logging.ClearProviders();
        builder.Logging.AddProvider(new OneLineSiloLog(Console.Out, TimeSpan.FromSeconds(10), TimeProvider.System));
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        // The silo's start-up advice on server GC is noise for a relay node, whose silo carries only the directory;
        // a failed join is reported once, by the caller, instead of as the runtime's stack traces.
        builder.Logging.AddFilter("Orleans.Runtime.Silo", LogLevel.Critical);
        builder.Logging.AddFilter("Orleans.Runtime.SiloLifecycleSubject", LogLevel.Critical);
        builder.Logging.AddFilter("Orleans.Runtime.MembershipService.MembershipTableManager", LogLevel.Critical);
        // Failed connections to a node that is gone repeat every few seconds; the directory already says what matters.
        builder.Logging.AddFilter("Orleans.Runtime.Messaging", LogLevel.Error);
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting", LogLevel.Critical);
        builder.Services.AddSingleton(options.Timings);
        builder.Services.AddSingleton(TimeProvider.System);
        builder.UseOrleans(silo =>
        {
            if (options.Postgres is not null || options.Redis is not null)
            {
                if (options.Postgres is { } postgres)
                    silo.Services.AddSingleton<IMembershipTable>(_ => new PostgresMembershipTable(postgres, options.ClusterId));
                else
                    silo.UseRedisClustering(clustering => clustering.ConfigurationOptions = ConfigurationOptions.Parse(options.Redis!));
                silo.Configure<ClusterOptions>(cluster =>
                {
                    cluster.ClusterId = options.ClusterId;
                    cluster.ServiceId = options.ClusterId;
                });
                silo.ConfigureEndpoints(options.SiloAddress, options.SiloPort, gatewayPort: 0, listenOnAnyHostAddress: !IPAddress.IsLoopback(options.SiloAddress));
            }
            else
            {
                silo.UseLocalhostClustering(options.SiloPort, gatewayPort: 0,
                    new IPEndPoint(IPAddress.Loopback, options.PrimarySiloPort), options.ClusterId, options.ClusterId);
            }

            // A node that stops answering is voted out within seconds, so calls stop going to its grains.
            silo.Configure<ClusterMembershipOptions>(membership =>
            {
                membership.ProbeTimeout = TimeSpan.FromSeconds(1);
                membership.NumMissedProbesLimit = 3;
                membership.IAmAliveTablePublishTimeout = TimeSpan.FromSeconds(5);
                membership.MaxJoinAttemptTime = options.JoinTimeout;
            });
        });
        return builder.Build();
    }

    private static string PostgresHost(string connectionString)
    {
        var builder = new Npgsql.NpgsqlConnectionStringBuilder(connectionString);
        return $"{builder.Host}:{builder.Port}/{builder.Database}";
    }

    // A wildcard bind is reached on loopback from this machine; other machines need --advertise.
    private static string AdvertisedHostOf(IPAddress bind) =>
        bind.Equals(IPAddress.Any) || bind.Equals(IPAddress.IPv6Any) ? IPAddress.Loopback.ToString() : bind.ToString();
}
