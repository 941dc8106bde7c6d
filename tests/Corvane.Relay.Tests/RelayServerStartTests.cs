/*
 * Covers two ways a server can fail before it serves anyone: its constructor refuses the settings,
 * or its transport throws on starting. For the second, StartOwned receives a server and a factory
 * for a stub transport, and has to let the exception out and dispose the stub.
 */
using Corvane.Platform.Multiplayer;
using Corvane.Relay.Server;
using Corvane.Relay.Tests.Support;
using Corvane.Relay.Transport;

namespace Corvane.Relay.Tests;

public sealed class RelayServerStartTests
{
    public static TheoryData<RelayServerSettings, string> Unusable => new()
    {
        { new RelayServerSettings { MaxMembersPerRoom = 256 }, "MaxMembersPerRoom 256 is above the 255 members clients accept" },
        { new RelayServerSettings { MaxObjectsPerRoom = 1_000_000 }, "join answer" },
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void Settings_the_server_cannot_keep_to_are_refused_on_creating_it(RelayServerSettings settings, string problem)
    {
        var e = Assert.Throws<ArgumentException>(() => new RelayServer(settings, new RecordingLog()));
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void A_server_that_fails_to_start_is_disposed_with_its_transport()
    {
        var transport = new UnstartableTransport();

        // Both halves matter: the caller must learn of the failure, and the transport must not
        // outlive it.
        Assert.Throws<InvalidOperationException>(() => RelayServer.StartOwned(new RelayServer(null, new RecordingLog()), () => transport));
        Assert.True(transport.Disposed);
    }

    private sealed class UnstartableTransport : IServerTransport
    {
        public bool Disposed { get; private set; }
        public string Description => "unstartable";
        /// <summary>
        /// Fails after StartOwned has obtained the transport, when there is something to dispose.
        /// </summary>
        public void Start(IServerTransportSink sink) => throw new InvalidOperationException("the port is taken");
        public bool Poll() => false;
        public void Stop(DisconnectCause cause) { }
        public void Dispose() => Disposed = true;
    }
}
