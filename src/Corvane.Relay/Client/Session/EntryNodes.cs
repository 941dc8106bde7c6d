using Corvane.Relay.Server;

namespace Corvane.Relay.Client.Session;

/// <summary>
/// The nodes a client may enter a cluster through: it starts at a random one, so that the first connects of
/// many clients spread over the cluster, keeps to a node that answers, and moves on to the next one round
/// when its node cannot be reached.
/// </summary>
internal sealed class EntryNodes
{
    private readonly RelayNodeAddress[] _nodes;
    private int _current;

    public EntryNodes(RelaySettings settings, Random random)
    {
        _nodes = settings.EntryNodes();
        _current = random.Next(_nodes.Length);
    }

    public int Count => _nodes.Length;

    /// <summary>The node to connect to next.</summary>
    public RelayNodeAddress Current => _nodes[_current];

    /// <summary><paramref name="node"/> did not answer: the next connect tries the following node, if it was the current one.</summary>
    public void Unreachable(RelayNodeAddress node)
    {
        if (_nodes[_current] == node) _current = (_current + 1) % _nodes.Length;
    }
}
