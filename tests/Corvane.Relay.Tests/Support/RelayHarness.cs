using System.Diagnostics;
using System.Security.Cryptography;
using Corvane.Identity;
using Corvane.Relay.Client;
using Corvane.Relay.Server;
using Corvane.Relay.Transport;

namespace Corvane.Relay.Tests.Support;

/// <summary>
/// A relay server with short time-outs and the means to connect clients to it over either transport, and to
/// wait (without fixed sleeps) until something has happened.
/// </summary>
internal sealed class RelayHarness : IDisposable
{
    public static readonly TimeSpan WaitLimit = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Short enough that a simulated drop is noticed soon, long enough that a busy machine starving the network
    /// threads for a moment does not drop a healthy connection.
    /// </summary>
    private const int DisconnectTimeoutMs = 1500;

    /// <summary>The platform of every harness: one key pair for the test run, made in memory.</summary>
    public static readonly ECDsa PlatformKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public static readonly CredentialIssuer Platform = new(PlatformKey);

    private static int _nextInProcessPort = 20_000;
    private static long _nextUserId = 1000;
    private readonly InProcessNetwork _network = new();
    private readonly List<IDisposable> _owned = [];
    private readonly List<Action> _pollers = [];
    private readonly int _inProcessPort = Interlocked.Increment(ref _nextInProcessPort);

    public RelayHarness(TransportKind kind, RelayServerSettings? settings = null)
    {
        Kind = kind;
        settings ??= new RelayServerSettings();
        Settings = settings with { DisconnectTimeoutMs = DisconnectTimeoutMs, RoomListIntervalMs = 10, Identity = settings.Identity ?? Platform.Verifier() };
        Server = kind switch
        {
            TransportKind.Udp => RelayServer.Start(0, Settings, Log),
            TransportKind.UdpLanes => RelayServer.Start(0, Settings with { UdpLanes = 3 }, Log),
            _ => RelayServer.StartInProcess(_network, _inProcessPort, Settings, Log),
        };
    }

    public TransportKind Kind { get; }

    public RelayServerSettings Settings { get; }

    public RecordingLog Log { get; } = new();

    public RelayServer Server { get; }

    /// <summary>Settings of a client signed in as a user of its own.</summary>
    public RelaySettings ClientSettings => ClientSettingsFor(NewUserId());

    public static ulong NewUserId() => (ulong)Interlocked.Increment(ref _nextUserId);

    public RelaySettings ClientSettingsFor(ulong userId) => new()
    {
        ServerPort = Kind == TransportKind.InProcess ? _inProcessPort : Server.Port,
        DisconnectTimeoutMs = DisconnectTimeoutMs,
        Credentials = () => Platform.IssueFor(userId),
    };

    /// <summary>Makes transports for clients of this harness; UDP ones are tracked so drops can be simulated.</summary>
    public Func<IClientTransport> TransportFactory(Action<IClientTransport>? created = null) => () =>
    {
        IClientTransport transport = Kind == TransportKind.InProcess
            ? _network.CreateClientTransport()
            : new LiteNetClientTransport(ClientSettings.DisconnectTimeoutMs);
        created?.Invoke(transport);
        return transport;
    };

    /// <summary>Connects a client; <paramref name="transports"/> makes its transports in place of the harness's own.</summary>
    public TestSession Connect(string nickName = "", Func<IClientTransport>? transports = null)
    {
        var session = new TestSession(this, nickName, transports: transports);
        _pollers.Add(session.Poll);
        _owned.Add(session);
        session.ConnectAndWait();
        return session;
    }

    /// <summary>Adds something to poll while waiting (for example a world to step).</summary>
    public void AddPoller(Action poll) => _pollers.Add(poll);

    /// <summary>Polls every client until <paramref name="condition"/> holds; fails the test after <see cref="WaitLimit"/>.</summary>
    public void WaitUntil(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > WaitLimit)
                throw new TimeoutException($"Waited {WaitLimit.TotalSeconds} s for {what}. The server's last words:\n{string.Join("\n", Log.Lines.TakeLast(10))}");
            foreach (var poll in _pollers.ToArray()) poll();
            Thread.Sleep(1);
        }
    }

    /// <summary>Polls for a while so that anything that would arrive does; for checking that something did not.</summary>
    public void Settle(int milliseconds = 150)
    {
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < milliseconds)
        {
            foreach (var poll in _pollers.ToArray()) poll();
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        foreach (var owned in _owned) owned.Dispose();
        Server.Dispose();
    }
}
