using System.Net;

namespace Corvane.Relay.Cluster;

/// <summary>How a relay node joins its cluster.</summary>
public sealed record RelayClusterOptions
{
    public const int DefaultSiloPort = 11111;

    /// <summary>
    /// Membership kept in PostgreSQL (an Npgsql connection string), which survives any node and a restart of
    /// every node: the production form, on the database the anchor cloud already uses. Null for another form.
    /// </summary>
    public string? Postgres { get; init; }

    /// <summary>
    /// Membership through Redis (a StackExchange.Redis configuration such as "redis-host:6379"), for nodes on
    /// several machines; null for the localhost form, where the node on <see cref="PrimarySiloPort"/> keeps the
    /// membership and every node runs on this machine.
    /// </summary>
    public string? Redis { get; init; }

    /// <summary>The port the cluster's nodes talk to each other on; one per node on a machine.</summary>
    public int SiloPort { get; init; } = DefaultSiloPort;

    /// <summary>Localhost form only: the silo port of the first node, which the others join.</summary>
    public int PrimarySiloPort { get; init; } = DefaultSiloPort;

    /// <summary>The address other nodes reach this node's silo port at (PostgreSQL and Redis forms); loopback by default.</summary>
    public IPAddress SiloAddress { get; init; } = IPAddress.Loopback;

    /// <summary>The host clients are sent to for rooms on this node; the relay's bind address when null.</summary>
    public string? AdvertisedHost { get; init; }

    /// <summary>Nodes of one cluster share this name; a node of another cluster in the same Redis is not seen.</summary>
    public string ClusterId { get; init; } = "corvane";

    /// <summary>How long a node tries to join its cluster before it gives up with an error.</summary>
    public TimeSpan JoinTimeout { get; init; } = TimeSpan.FromSeconds(30);

    public Directory.DirectoryTimings Timings { get; init; } = new();
}
