/*
 * Joins a client to a server in the same process by passing messages through queues instead of a
 * socket. Connect finds the server by port and enqueues a request to it; Send and End enqueue to
 * that server too. In the other direction, Accepted, Deliver and Closed put arrivals in a
 * concurrent queue, and the sink hears of them only when Poll drains it on the caller's thread. An
 * instance serves one Connect.
 */
using System.Collections.Concurrent;
using Corvane.Platform.Multiplayer;
using Corvane.Relay.Protocol;

namespace Corvane.Relay.Transport;

/// <summary>A client's connection over an <see cref="InProcessNetwork"/>.</summary>
internal sealed class InProcessClientTransport : IClientTransport
{
    private readonly InProcessNetwork _network;
    private readonly ConcurrentQueue<Arrival> _arrivals = new();
    private InProcessConnection? _connection;
    private IClientTransportSink? _sink;
    private volatile bool _open;
    /// <summary>
    /// 0 until the connection ends, then 1. End and Closed both swap it atomically, so whichever
    /// comes first reports the ending and the other does nothing.
    /// </summary>
    private int _ended;

    internal InProcessClientTransport(InProcessNetwork network) => _network = network;

    public void Connect(string host, int port, IClientTransportSink sink)
    {
        if (_sink is not null) throw new InvalidOperationException("This transport has connected already; make a new one.");
        _sink = sink;
        var server = _network.Find(port);
        if (server is null)
        {
            // With no server on the port nothing is thrown: the failure waits in the queue and the
            // sink hears it at the next Poll.
            _arrivals.Enqueue(new(null, Channel.Reliable, DisconnectCause.ServerUnreachable));
            return;
        }
        _connection = new InProcessConnection(_network.NextConnectionId(), server, this);
        server.Enqueue(new(InProcessServerTransport.ArrivalKind.ConnectRequest, _connection, [], Channel.Reliable, DisconnectCause.None));
    }

    public void Send(ReadOnlySpan<byte> message, Channel channel)
    {
        // Until Accepted has run, and again after the end, messages are dropped without an error.
        if (_open && _connection is { } c)
            c.Server.Enqueue(new(InProcessServerTransport.ArrivalKind.Message, c, message.ToArray(), channel, DisconnectCause.None));
    }

    public void Disconnect() => End(DisconnectCause.ClientRequest, DisconnectCause.ClientRequest);

    /// <summary>Cuts the connection as a network failure would: both ends see a timeout.</summary>
    public void SimulateDrop() => End(DisconnectCause.Timeout, DisconnectCause.Timeout);

    public void Poll()
    {
        while (_arrivals.TryDequeue(out var arrival))
        {
            // Data decides first, so an empty message still counts as a message; without data,
            // cause None means connected and any other cause means disconnected.
            if (arrival.Data is { } data) _sink?.OnReceived(data, arrival.Channel);
            else if (arrival.Cause == DisconnectCause.None) _sink?.OnConnected();
            else _sink?.OnDisconnected(arrival.Cause);
        }
    }

    public void Dispose()
    {
        if (_open) End(DisconnectCause.ClientRequest, DisconnectCause.ClientRequest);
    }

    internal void Accepted()
    {
        // Opened before the arrival is queued, so a sink that sends from OnConnected is not
        // ignored.
        _open = true;
        _arrivals.Enqueue(new(null, Channel.Reliable, DisconnectCause.None));
    }

    internal void Deliver(byte[] message, Channel channel)
    {
        if (_open) _arrivals.Enqueue(new(message, channel, DisconnectCause.None));
    }

    internal void Closed(DisconnectCause cause)
    {
        // _open is not tested here, so a close that comes before Accepted still reaches the sink.
        if (Interlocked.Exchange(ref _ended, 1) == 1) return;
        _open = false;
        _arrivals.Enqueue(new(null, Channel.Reliable, cause));
    }

    private void End(DisconnectCause serverSees, DisconnectCause clientSees)
    {
        // The swap stands last: a call made before the connection opens leaves _ended at 0, and a
        // later Closed can still report.
        if (!_open || _connection is null || Interlocked.Exchange(ref _ended, 1) == 1) return;
        _open = false;
        _connection.Server.Enqueue(new(InProcessServerTransport.ArrivalKind.Disconnect, _connection, [], Channel.Reliable, serverSees));
        _arrivals.Enqueue(new(null, Channel.Reliable, clientSees));
    }

    private readonly record struct Arrival(byte[]? Data, Channel Channel, DisconnectCause Cause);
}
