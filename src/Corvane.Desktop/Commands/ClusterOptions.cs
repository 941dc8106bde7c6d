using System.CommandLine;
using System.Net;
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
        Description = "Run the relay as a node of a cluster: 'localhost' for nodes on this machine only (the node on "
            + "--cluster-primary keeps the membership; start it first), or redis://HOST:PORT for nodes on several machines "
            + "(the Redis password, if any, from REDISCLI_AUTH). Clients may connect to any node; each is sent to the node of its room. "
            + "Default: none, the server is alone.",
        HelpName = "MEMBERSHIP",
    };

    public Option<int> SiloPort { get; } = SharedOptions.Port("--silo-port", RelayClusterOptions.DefaultSiloPort,
        "TCP port the cluster's nodes talk to each other on; one per node on a machine.", lowest: 1);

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

    public IEnumerable<Option> All => [Cluster, SiloPort, Primary, Advertise, ClusterName];

    public ClusterOptions()
    {
        Cluster.Validators.Add(result =>
        {
            if (result.GetValueOrDefault<string?>() is { } text && text != "localhost" && RedisEndpoint(text) is null)
                result.AddError($"--cluster takes 'localhost' or redis://HOST:PORT, not '{text}'.");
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
        var redis = cluster == "localhost" ? null : RedisEndpoint(cluster);
        if (redis is not null && Environment.GetEnvironmentVariable("REDISCLI_AUTH") is { Length: > 0 } password)
            redis += ",password=" + password;
        return new RelayClusterOptions
        {
            Redis = redis,
            SiloPort = result.GetValue(SiloPort),
            PrimarySiloPort = result.GetValue(Primary),
            AdvertisedHost = advertise,
            SiloAddress = advertise is not null && IPAddress.TryParse(advertise, out var address) ? address : IPAddress.Loopback,
            ClusterId = result.GetValue(ClusterName)!,
        };
    }

    /// <summary>"HOST:PORT" of a redis:// URL, or null when the text is not one.</summary>
    private static string? RedisEndpoint(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var url) && url.Scheme == "redis" && url.Host.Length > 0
            ? $"{url.Host}:{(url.IsDefaultPort || url.Port < 0 ? 6379 : url.Port)}"
            : null;
}
