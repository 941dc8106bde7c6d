using Corvane.Platform.Multiplayer;
using Corvane.Relay.Protocol;

namespace Corvane.Relay.Transport;

/// <summary>Where a relay server listens. Every call happens on the server's own loop thread.</summary>
internal interface IServerTransport : IDisposable
{
    /// <summary>What the transport listens on, for logs (for example "udp 127.0.0.1:5056").</summary>
    string Description { get; }

    void Start(IServerTransportSink sink);

    /// <summary>Delivers what arrived to the sink and sends what was queued; true when anything arrived.</summary>
    bool Poll();

    /// <summary>Ends every connection with <paramref name="cause"/> and stops listening.</summary>
    void Stop(DisconnectCause cause);
}

/// <summary>What a server transport reports to the server.</summary>
internal interface IServerTransportSink
{
    /// <summary>Whether another connection fits; a refused one is told <see cref="DisconnectCause.ServerFull"/>.</summary>
    bool HasRoomForConnection();

    void OnConnected(ITransportConnection connection);

    void OnReceived(ITransportConnection connection, ReadOnlySpan<byte> message, Channel channel);

    void OnDisconnected(ITransportConnection connection, DisconnectCause cause);
}

/// <summary>One client's connection as the server sees it.</summary>
internal interface ITransportConnection
{
    int Id { get; }

    string RemoteAddress { get; }

    /// <summary>The client's IP address; null where there is none (in process).</summary>
    System.Net.IPAddress? Address { get; }

    /// <summary>The server's state for this connection.</summary>
    object? Tag { get; set; }

    void Send(ReadOnlySpan<byte> message, Channel channel);

    /// <summary>The client has said hello and been welcomed: it may now send as much as any client.</summary>
    void Welcome();

    /// <summary>Ends the connection, telling the client why.</summary>
    void Close(DisconnectCause cause);
}
