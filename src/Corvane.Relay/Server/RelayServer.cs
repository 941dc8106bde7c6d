using System.Diagnostics;
using Corvane.Platform.Multiplayer;
using Corvane.Relay.Transport;

namespace Corvane.Relay.Server;

/// <summary>
/// The relay server: a loop thread that polls its transports (UDP, in-process or both) and runs the hub, so
/// the server's state is only ever touched by that thread. Start it embedded with
/// <see cref="Start(int, RelayServerSettings?, IRelayLog?)"/>, or alone through <c>corvane server</c>.
/// </summary>
public sealed class RelayServer : IDisposable
{
    /// <summary>How long starting and stopping wait for the loop thread.</summary>
    private static readonly TimeSpan ThreadTimeout = TimeSpan.FromSeconds(10);

    private readonly RelayHub _hub;
    private readonly List<IServerTransport> _transports = [];
    private readonly AutoResetEvent _wake = new(false);
    private readonly IRelayLog _log;
    private readonly WarningLimiter _warnings;
    private IDisposable? _transportLog;
    private IDisposable? _gauges;
    private Thread? _thread;
    private volatile bool _stopping;
    private int _loopThreadId;
    private long _loopAllocatedBytes;

    /// <param name="directory">The cluster's room directory when this server is one node of a cluster.</param>
    public RelayServer(RelayServerSettings? settings = null, IRelayLog? log = null, IRoomDirectory? directory = null)
    {
        Settings = settings ?? new RelayServerSettings();
        Settings.Validate();
        _log = log ?? new ConsoleRelayLog();
        _warnings = Settings.Warnings(_log);
        _hub = new RelayHub(Settings, _log, _warnings, () => Environment.TickCount64) { Directory = directory };
    }

    public RelayServerSettings Settings { get; }

    /// <summary>The UDP port listened on, once started with a UDP transport (0 asks the system for a free one).</summary>
    public int Port => _transports.Select(t => t switch
    {
        LiteNetServerTransport udp => udp.Port,
        ShardedLiteNetServerTransport sharded => sharded.Port,
        _ => 0,
    }).FirstOrDefault(p => p != 0);

    public bool IsRunning => _thread is not null && !_stopping;

    /// <summary>The native IDs of the server's threads (its loop and any threads of its transports), to read their processor time.</summary>
    public IReadOnlyList<int> ThreadIds =>
        [_loopThreadId, .. _transports.OfType<IThreadedServerTransport>().SelectMany(t => t.ThreadIds)];

    /// <summary>Bytes allocated on the server's threads since they started (polling, handling and sending included).</summary>
    public long AllocatedBytes =>
        Volatile.Read(ref _loopAllocatedBytes) + _transports.OfType<IThreadedServerTransport>().Sum(t => t.AllocatedBytes);

    /// <summary>Starts a server listening on UDP at <paramref name="port"/> of the settings' bind address.</summary>
    public static RelayServer Start(int port, RelayServerSettings? settings = null, IRelayLog? log = null, IRoomDirectory? directory = null)
    {
        settings = (settings ?? new RelayServerSettings()) with { Port = port };
        var server = new RelayServer(settings, log, directory);
        return StartOwned(server, () => settings.UdpLanes > 1 && OperatingSystem.IsLinux()
            ? new ShardedLiteNetServerTransport(settings.BindAddress, port, settings.DisconnectTimeoutMs, (int)settings.LargestSentMessageBytes, settings.TransportBudgets(), settings.SourceAdmission(server._warnings), settings.UdpLanes, server._log)
            : new LiteNetServerTransport(settings.BindAddress, port, settings.DisconnectTimeoutMs, (int)settings.LargestSentMessageBytes, settings.TransportBudgets(), settings.SourceAdmission(server._warnings), server._log));
    }

    /// <summary>Starts a server on a port of an in-process network.</summary>
    internal static RelayServer StartInProcess(InProcessNetwork network, int port, RelayServerSettings? settings = null, IRelayLog? log = null,
        IRoomDirectory? directory = null) =>
        StartOwned(new RelayServer(settings, log, directory), () => network.Listen(port));

    /// <summary>Starts a server made for the caller on one transport; one that fails to start is disposed, transport and all.</summary>
    internal static RelayServer StartOwned(RelayServer server, Func<IServerTransport> createTransport)
    {
        try
        {
            server.AddTransport(createTransport());
            server.Start();
            return server;
        }
        catch
        {
            server.Dispose();
            throw;
        }
    }

    internal void AddTransport(IServerTransport transport)
    {
        if (_thread is not null) throw new InvalidOperationException("Add transports before the server starts.");
        _transports.Add(transport);
        if (transport is ISignallingServerTransport signalling) signalling.Arrived += () => _wake.Set();
    }

    public void Start()
    {
        if (_thread is not null) throw new InvalidOperationException("The server runs already.");
        if (_transports.Count == 0) throw new InvalidOperationException("A server needs a transport to listen on.");
        foreach (var transport in _transports) transport.Start(_hub);
        // Only a server on UDP hears the library: an in-process one has nothing to do with its messages.
        if (_transports.Any(t => t is LiteNetServerTransport or ShardedLiteNetServerTransport))
            _transportLog = LiteNetLog.RouteTo(_log, Settings.MaxTransportLogLines, Settings.TransportLogIntervalMs);
        _thread = new Thread(Loop) { IsBackground = true, Name = "relay server" };
        using var started = new ManualResetEventSlim();
        _thread.Start(started);
        if (!started.Wait(ThreadTimeout))
        {
            _stopping = true;
            throw new InvalidOperationException($"The relay server's loop thread did not start within {ThreadTimeout.TotalSeconds:0} s.");
        }
        _gauges = RelayMetrics.Gauges(() => Port, () => _hub.MemberCount, () => _hub.RoomCount);
        _log.Info($"listening on {string.Join(", ", _transports.Select(t => t.Description))}");
    }

    public void Stop()
    {
        if (_thread is null || _stopping) return;
        _stopping = true;
        _wake.Set();
        if (_thread.Join(ThreadTimeout)) _log.Info("stopped");
        else _log.Error($"the loop thread did not stop within {ThreadTimeout.TotalSeconds:0} s; stopping without it");
    }

    public void Dispose()
    {
        Stop();
        foreach (var transport in _transports) transport.Dispose();
        _transportLog?.Dispose();
        _gauges?.Dispose();
        _wake.Dispose();
    }

    private void Loop(object? started)
    {
        _loopThreadId = NativeThread.CurrentId();
        long allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
        ((ManualResetEventSlim)started!).Set();
        while (!_stopping)
        {
            bool busy = false;
            long passStarted = Stopwatch.GetTimestamp();
            foreach (var transport in _transports) busy |= transport.Poll();
            _hub.Tick();
            if (busy) RelayMetrics.LoopPass.Record(Stopwatch.GetElapsedTime(passStarted).TotalMilliseconds);
            Volatile.Write(ref _loopAllocatedBytes, GC.GetAllocatedBytesForCurrentThread() - allocatedAtStart);
            // While messages keep coming the loop goes straight on; once idle it sleeps a millisecond at most,
            // which keeps latency low without spinning a core.
            if (!busy) _wake.WaitOne(1);
        }
        foreach (var transport in _transports) transport.Stop(DisconnectCause.ServerShutdown);
    }
}
