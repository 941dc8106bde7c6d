using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Corvane.Engine.Routines;

namespace Corvane.Relay.Transport;

/// <summary>Looks up the addresses of a host name: the system's resolver, unless a test gives another.</summary>
internal delegate Task<IPAddress[]> HostResolver(string host, CancellationToken cancel);

/// <summary>
/// A host name's IPv4 addresses, looked up off the caller's thread and given up on after a time-out, so a name that
/// does not resolve (or a resolver that does not answer) never holds a frame loop. An address literal or "localhost"
/// is known at once. Poll <see cref="TryGetOutcome"/> until it returns true.
/// </summary>
internal sealed class HostLookup
{
    /// <summary>How long a name may take to resolve before it counts as unknown.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(5);

    private static readonly HostResolver SystemResolver = (host, cancel) => Dns.GetHostAddressesAsync(host, AddressFamily.InterNetwork, cancel);

    private readonly Task<IPAddress[]>? _lookup;
    private readonly IPAddress[] _known;
    private readonly long _deadline;

    private HostLookup(string host, IPAddress[] known, Task<IPAddress[]>? lookup, TimeSpan timeout)
    {
        Host = host;
        _known = known;
        _lookup = lookup;
        _deadline = Stopwatch.GetTimestamp() + (long)(timeout.TotalSeconds * Stopwatch.Frequency);
    }

    public string Host { get; }

    public static HostLookup Start(string host, TimeSpan? timeout = null, HostResolver? resolver = null)
    {
        var limit = timeout ?? DefaultTimeout;
        if (host == "localhost") return new HostLookup(host, [IPAddress.Loopback], null, limit);
        if (IPAddress.TryParse(host, out var literal)) return new HostLookup(host, [literal], null, limit);
        var cancel = new CancellationTokenSource(limit);
        var lookup = (resolver ?? SystemResolver)(host, cancel.Token);
        // The lookup may end after it was given up on; its failure is of no interest then.
        _ = lookup.ContinueWith(t => { _ = t.Exception; cancel.Dispose(); }, TaskScheduler.Default);
        return new HostLookup(host, [], lookup, limit);
    }

    /// <summary>
    /// True once the lookup has ended: <paramref name="addresses"/> are the host's IPv4 addresses in the resolver's
    /// order, each once, or none when the name is unknown, has no IPv4 address or did not resolve within the time-out.
    /// </summary>
    public bool TryGetOutcome(out IPAddress[] addresses)
    {
        addresses = _known;
        if (_lookup is null) return true;
        if (_lookup.IsCompletedSuccessfully)
        {
            addresses = [.. _lookup.CompletedResult().Where(a => a.AddressFamily == AddressFamily.InterNetwork).Distinct()];
            return true;
        }
        return _lookup.IsCompleted || Stopwatch.GetTimestamp() > _deadline;
    }
}
