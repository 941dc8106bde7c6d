using Corvane.Platform.Multiplayer;
using Corvane.Relay.Protocol;

namespace Corvane.Relay.Transport;

/// <summary>
/// A client's connection to a relay server. Arrivals are held until <see cref="Poll"/>, which delivers them
/// to the sink on the calling thread; sends may come from any thread.
/// </summary>
internal interface IClientTransport : IDisposable
{
    void Connect(string host, int port, IClientTransportSink sink);

    void Send(ReadOnlySpan<byte> message, Channel channel);

    /// <summary>Closes the connection; the sink hears <see cref="DisconnectCause.ClientRequest"/>.</summary>
    void Disconnect();

    /// <summary>Goes silent as a network failure would: the server times the client out; this side reports a timeout.</summary>
    void SimulateDrop();

    void Poll();
}

internal interface IClientTransportSink
{
    /// <summary>The host named in the connect resolved to several addresses: the one to connect to.</summary>
    System.Net.IPAddress ChooseAddress(IReadOnlyList<System.Net.IPAddress> addresses);

    void OnConnected();

    void OnReceived(ReadOnlySpan<byte> message, Channel channel);

    void OnDisconnected(DisconnectCause cause);

    /// <summary>The socket failed to send or receive; the connection may live on (a lost one is reported as a disconnect).</summary>
    void OnNetworkError(string message);
}
