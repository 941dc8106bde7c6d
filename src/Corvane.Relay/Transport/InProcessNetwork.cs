using System.Collections.Concurrent;

namespace Corvane.Relay.Transport;

/// <summary>
/// A network inside one process: servers listen on numbered ports, clients connect to them, and messages are
/// copied between queues, so everything above the transport (protocol, server, client) runs as it does over UDP.
/// </summary>
internal sealed class InProcessNetwork
{
    private readonly ConcurrentDictionary<int, InProcessServerTransport> _servers = new();
    private int _nextConnectionId;

    public InProcessServerTransport Listen(int port) => new(this, port);

    public InProcessClientTransport CreateClientTransport() => new(this);

    internal void Register(InProcessServerTransport server)
    {
        if (!_servers.TryAdd(server.Port, server))
            throw new InvalidOperationException($"In-process port {server.Port} is in use.");
    }

    internal void Unregister(InProcessServerTransport server) => _servers.TryRemove(new(server.Port, server));

    internal InProcessServerTransport? Find(int port) => _servers.GetValueOrDefault(port);

    internal int NextConnectionId() => Interlocked.Increment(ref _nextConnectionId);
}
