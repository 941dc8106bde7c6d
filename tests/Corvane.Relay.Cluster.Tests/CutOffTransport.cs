using Corvane.Relay.Protocol;
using Corvane.Relay.Transport;

namespace Corvane.Relay.Cluster.Tests;

/// <summary>
/// A UDP client transport for which some nodes are cut off, as behind a broken link: a connect to a cut-off
/// port goes to a port where nobody listens instead, and fails as it would.
/// </summary>
internal sealed class CutOffTransport(ISet<int> cutOff, int nobodyListens) : IClientTransport
{
    private readonly LiteNetClientTransport _inner = new(2000);

    public void Connect(string host, int port, IClientTransportSink sink) => _inner.Connect(host, cutOff.Contains(port) ? nobodyListens : port, sink);

    public void Send(ReadOnlySpan<byte> message, Channel channel) => _inner.Send(message, channel);

    public void Disconnect() => _inner.Disconnect();

    public void SimulateDrop() => _inner.SimulateDrop();

    public void Poll() => _inner.Poll();

    public void Dispose() => _inner.Dispose();
}
