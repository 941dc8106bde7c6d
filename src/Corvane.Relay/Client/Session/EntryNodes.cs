using System.Net;
using Corvane.Relay.Server;

namespace Corvane.Relay.Client.Session;

/// <summary>
/// The nodes a client may enter a cluster through: it starts at a random one, so that the first connects of
/// many clients spread over the cluster, keeps to a node that answers, and moves on to the next one round
/// when its node cannot be reached. A node whose host name resolves to several addresses stands for a node at
/// each of them: the client starts at a random one and moves on through them before it moves to the next node.
/// </summary>
internal sealed class EntryNodes
{
    private readonly RelayNodeAddress[] _nodes;
    private readonly Random _random;
    private int _current;
    /// <summary>The addresses the current node's name resolved to last, and the one of them the client uses.</summary>
    private IPAddress[] _addresses = [];
    private IPAddress? _address;
    /// <summary>How many of those addresses did not answer since the client came to the current node.</summary>
    private int _failedAddresses;

    public EntryNodes(RelaySettings settings, Random random)
    {
        _nodes = settings.EntryNodes();
        _random = random;
        _current = random.Next(_nodes.Length);
    }

    public int Count => _nodes.Length;

    /// <summary>The node to connect to next, as configured (a host name is resolved by the transport).</summary>
    public RelayNodeAddress Current => _nodes[_current];

    /// <summary>
    /// <paramref name="node"/>'s host resolved to several <paramref name="addresses"/>: the one to connect to. For
    /// the current entry node that is the address in use while it is still among them, else a random one; any other
    /// node (one a redirect named) is reached at its first address.
    /// </summary>
    public IPAddress Choose(RelayNodeAddress node, IReadOnlyList<IPAddress> addresses)
    {
        if (node != Current) return addresses[0];
        _addresses = [.. addresses];
        if (_address is null || !_addresses.Contains(_address)) _address = _addresses[_random.Next(_addresses.Length)];
        return _address;
    }

    /// <summary>
    /// <paramref name="node"/> did not answer: the next connect tries the following node, if it was the current
    /// one, or the following address of the current node's name, if it was the one in use.
    /// </summary>
    public void Unreachable(RelayNodeAddress node)
    {
        if (node == Current)
        {
            MoveOn();
            return;
        }
        if (_address is null || node != Current with { Host = _address.ToString() }) return;
        if (++_failedAddresses >= _addresses.Length)
        {
            MoveOn();
            return;
        }
        _address = _addresses[(Array.IndexOf(_addresses, _address) + 1) % _addresses.Length];
    }

    private void MoveOn()
    {
        _current = (_current + 1) % _nodes.Length;
        _addresses = [];
        _address = null;
        _failedAddresses = 0;
    }
}
