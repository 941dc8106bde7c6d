using System.CommandLine;
using System.Net;
using Corvane.AnchorCloud.Storage.Postgres;
using Corvane.Lab.Options;
using Corvane.Relay.Client;
using Corvane.Relay.Cluster;

namespace Corvane.Desktop.Commands;

/// <summary>
/// `corvane server`'s cluster options: with --cluster the relay is one node of a cluster of relay nodes that
/// share one room directory; without it the server is alone, as always.
/// </summary>
internal sealed class ClusterOptions
{
    public Option<string?> Cluster { get; } = new("--cluster")
    {
        Description = "Run the relay as a node of a cluster, with its membership kept in: postgres://USER@HOST:PORT/DATABASE "
            + "(the production form, for nodes on several machines; any node may die and come back; the password from PGPASSWORD or "
            + "~/.pgpass; the anchor cloud's --cloud-database serves), redis://HOST:PORT (the Redis password, if any, from REDISCLI_AUTH; "
            + "a Redis restarted empty splits the cluster), or 'localhost' (nodes on this machine only; the node on --cluster-primary "
            + "keeps the membership, so start it first and never stop it). Clients may connect to any node; each is sent to the node "
            + "of its room. Default: none, the server is alone.",
        HelpName = "MEMBERSHIP",
    };

    public Option<int> SiloPort { get; } = SharedOptions.Port("--silo-port", RelayClusterOptions.DefaultSiloPort,
        "TCP port the cluster's nodes talk to each other on; one per node on a machine.", lowest: 1);

    /// <summary>
    /// Has the same default as --silo-port, so a node started with neither option has its own port
    /// as the primary, while further nodes on that machine need a different --silo-port.
    /// </summary>
    public Option<int> Primary { get; } = SharedOptions.Port("--cluster-primary", RelayClusterOptions.DefaultSiloPort,
        "With --cluster localhost: the silo port of the first node, which the others join.", lowest: 1);

    public Option<string?> Advertise { get; } = new("--advertise")
    {
        Description = "The host or address clients of other nodes are sent to for this node's rooms. With Redis, an IP address "
            + "here is also where the other nodes reach this one. Default: the --bind address, or 127.0.0.1 for 0.0.0.0.",
        HelpName = "HOST",
    };

    public Option<string> ClusterName { get; } = new("--cluster-name")
    {
        Description = "Nodes of one cluster share this name; several clusters can share one Redis.",
        HelpName = "NAME",
        DefaultValueFactory = _ => "corvane",
    };

    /// <summary>
    /// An option added to this class must be listed here too, or code that registers the options
    /// through this list will miss it.
    /// </summary>
    public IEnumerable<Option> All => [Cluster, SiloPort, Primary, Advertise, ClusterName];

    public ClusterOptions()
    {
        Cluster.Validators.Add(result =>
        {
            if (result.GetValueOrDefault<string?>() is { } text && text != "localhost" && RedisEndpoint(text) is null && PostgresMembership(text) is null)
                result.AddError($"--cluster takes postgres://USER@HOST:PORT/DATABASE, redis://HOST:PORT or 'localhost', not '{text}'.");
        });
        // Clients of other nodes are sent this host in a redirect, which carries a name of limited length.
        Advertise.Validators.Add(result =>
        {
            if (result.GetValueOrDefault<string?>() is not { } host) return;
            if (Uri.CheckHostName(host) == UriHostNameType.Unknown)
                result.AddError($"--advertise takes a host name or an IP address, not '{host}'.");
            else if (System.Text.Encoding.UTF8.GetByteCount(host) > RelayClient.MaxRedirectHostBytes)
                result.AddError($"--advertise must be at most {RelayClient.MaxRedirectHostBytes} bytes.");
        });
    }

    /// <summary>The node's cluster settings, or null for a server on its own.</summary>
    public RelayClusterOptions? Read(ParseResult result)
    {
        if (result.GetValue(Cluster) is not { } cluster) return null;
        var advertise = result.GetValue(Advertise);
        var postgres = cluster == "localhost" ? null : PostgresMembership(cluster);
        var redis = cluster == "localhost" || postgres is not null ? null : RedisEndpoint(cluster);
        if (redis is not null && Environment.GetEnvironmentVariable("REDISCLI_AUTH") is { Length: > 0 } password)
            redis += ",password=" + password;
        return new RelayClusterOptions
        {
            Postgres = postgres,
            Redis = redis,
            SiloPort = result.GetValue(SiloPort),
            PrimarySiloPort = result.GetValue(Primary),
            AdvertisedHost = advertise,
            SiloAddress = advertise is not null && IPAddress.TryParse(advertise, out var address) ? address : IPAddress.Loopback,
            ClusterId = result.GetValue(ClusterName)!,
        };
    }

    /// <summary>The connection string of a postgres:// URL, or null when the text is not one.</summary>
    private static string? PostgresMembership(string text)
    {
        if (!text.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase) && !text.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase))
            return null;
        try
        {
            return PostgresConnectionString.ToConnectionString(text);
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    /// <summary>"HOST:PORT" of a redis:// URL, or null when the text is not one.</summary>
    private static string? RedisEndpoint(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var url) && url.Scheme == "redis" && url.Host.Length > 0
            ? $"{url.Host}:{(url.IsDefaultPort || url.Port < 0 ? 6379 : url.Port)}"
            : null;
}
