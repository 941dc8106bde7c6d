using System.Collections.Concurrent;
using Corvane.Platform.Multiplayer;
using Corvane.Relay.Protocol;

namespace Corvane.Relay.Transport;

/// <summary>A relay server's listener on an <see cref="InProcessNetwork"/>.</summary>
internal sealed class InProcessServerTransport : IServerTransport, ISignallingServerTransport
{
    private readonly InProcessNetwork _network;
    private readonly ConcurrentQueue<Arrival> _arrivals = new();
    private readonly ConcurrentDictionary<int, InProcessConnection> _open = new();
    private IServerTransportSink? _sink;

    internal InProcessServerTransport(InProcessNetwork network, int port)
    {
        _network = network;
        Port = port;
    }

    public int Port { get; }

    public string Description => $"in-process :{Port}";

    /// <summary>Raised when something arrives, so the server's loop can wake at once.</summary>
    public event Action? Arrived;

    public void Start(IServerTransportSink sink)
    {
        // Set before the port is registered, so the sink is in place by the time a client can find
        // this server.
        _sink = sink;
        _network.Register(this);
    }

    public bool Poll()
    {
        bool any = false;
        while (_arrivals.TryDequeue(out var arrival))
        {
            any = true;
            var connection = arrival.Connection;
            switch (arrival.Kind)
            {
                case ArrivalKind.ConnectRequest:
                    if (_sink!.HasRoomForConnection())
                    {
                        _open[connection.Id] = connection;
                        // The client hears of the acceptance before the sink does, so anything the
                        // sink sends from OnConnected comes after it.
                        connection.Client.Accepted();
                        _sink.OnConnected(connection);
                    }
                    else connection.Client.Closed(DisconnectCause.ServerFull);
                    break;
                case ArrivalKind.Message when _open.ContainsKey(connection.Id):
                    _sink!.OnReceived(connection, arrival.Data, arrival.Channel);
                    break;
                // TryRemove lets only the first disconnect through: if both ends close, two are
                // queued and the sink hears of one.
                case ArrivalKind.Disconnect when _open.TryRemove(connection.Id, out _):
                    _sink!.OnDisconnected(connection, arrival.Cause);
                    break;
            }
        }
        return any;
    }

    public void Stop(DisconnectCause cause)
    {
        // Removes the entry only if it is this server's, so stopping one whose Start found the
        // port taken leaves the port's holder registered.
        _network.Unregister(this);
        foreach (var connection in _open.Values) connection.Client.Closed(cause);
        _open.Clear();
    }

    public void Dispose() => Stop(DisconnectCause.ServerShutdown);

    internal void Enqueue(Arrival arrival)
    {
        _arrivals.Enqueue(arrival);
        Arrived?.Invoke();
    }

    internal enum ArrivalKind { ConnectRequest, Message, Disconnect }

    internal readonly record struct Arrival(ArrivalKind Kind, InProcessConnection Connection, byte[] Data, Channel Channel, DisconnectCause Cause);
}

/// <summary>The server's end of an in-process connection.</summary>
internal sealed class InProcessConnection(int id, InProcessServerTransport server, InProcessClientTransport client) : ITransportConnection
{
    public int Id { get; } = id;

    public string RemoteAddress => $"in-process #{Id}";

    public System.Net.IPAddress? Address => null;

    public object? Tag { get; set; }

    public InProcessServerTransport Server { get; } = server;

    public InProcessClientTransport Client { get; } = client;

    public void Send(ReadOnlySpan<byte> message, Channel channel) => Client.Deliver(message.ToArray(), channel);

    // Nothing is held for an in-process client beyond the messages themselves.
    public void Welcome()
    {
    }

    public void Close(DisconnectCause cause)
    {
        Client.Closed(cause);
        Server.Enqueue(new(InProcessServerTransport.ArrivalKind.Disconnect, this, [], Channel.Reliable, cause));
    }
}
