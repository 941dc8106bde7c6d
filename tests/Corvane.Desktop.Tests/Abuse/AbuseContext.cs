using System.Diagnostics;
using Corvane.Identity;
using Corvane.Platform.Multiplayer;
using Corvane.Relay.Client;
using Corvane.Relay.Client.Session;
using Corvane.Relay.Transport;

namespace Corvane.Desktop.Tests.Abuse;

/// <summary>What an attack has to hand: the server, clients signed in as users of their own, and a pump that keeps everyone polled.</summary>
internal sealed class AbuseContext(CorvaneServerProcess server, CredentialIssuer platform, Bystander bystander) : IDisposable
{
    public static readonly TimeSpan StepLimit = TimeSpan.FromSeconds(20);
    private static long _nextUserId = 50_000;
    private readonly List<Action> _pollers = [];
    private readonly List<RelayClientSession> _sessions = [];
    private readonly Stopwatch _sinceSample = Stopwatch.StartNew();

    public CorvaneServerProcess Server { get; } = server;

    public CredentialIssuer Platform { get; } = platform;

    /// <summary>The server's largest resident memory seen while this context pumped (sampled every 100 ms).</summary>
    public long PeakResidentBytes { get; private set; } = server.ResidentBytes;

    /// <summary>A new user ID, of nobody else in the run.</summary>
    public static ulong NewUserId() => (ulong)Interlocked.Increment(ref _nextUserId);

    public RelaySettings SettingsFor(ulong userId) => new() { ServerPort = Server.Port, Credentials = () => Platform.IssueFor(userId) };

    /// <summary>A client connected to the server (not waited for when <paramref name="waitForWelcome"/> is false).</summary>
    public RelayClientSession Client(string nickName, Func<IClientTransport>? transport = null, RelaySettings? settings = null, bool waitForWelcome = true)
    {
        settings ??= SettingsFor(NewUserId());
        var session = new RelayClientSession(settings, transport ?? (() => new LiteNetClientTransport(settings.DisconnectTimeoutMs)));
        session.SetNickName(nickName);
        _sessions.Add(session);
        _pollers.Add(session.Poll);
        session.Connect();
        if (waitForWelcome) Require(() => session.State == ClientState.ConnectedToMaster, $"{nickName}'s connection");
        return session;
    }

    public void Join(RelayClientSession session, string room, RoomOptions? options = null)
    {
        session.JoinOrCreateRoom(room, options ?? new RoomOptions { MaxMembers = 16 });
        Require(() => session.State == ClientState.Joined, $"joining '{room}'");
    }

    public void AddPoller(Action poll) => _pollers.Add(poll);

    public const string NewcomerGotIn = "connected, created a room, got its update";

    /// <summary>A fresh user from 127.0.0.1 connects, creates <paramref name="room"/> and hears its own update of <paramref name="bytes"/>; what it got to.</summary>
    public string Newcomer(string room, int bytes)
    {
        var newcomer = Client(room, waitForWelcome: false);
        if (!PumpUntil(() => newcomer.State == ClientState.ConnectedToMaster)) return $"NOT CONNECTED ({newcomer.State})";
        RoomFailure? failure = null;
        string? refusal = null;
        newcomer.JoinRoomFailed += (code, _) => failure = code;
        newcomer.JoinOrCreateRoom(room, new RoomOptions { MaxMembers = 4 });
        if (!PumpUntil(() => newcomer.State == ClientState.Joined || failure is not null) || failure is not null)
            return $"could NOT CREATE a room ({failure?.ToString() ?? newcomer.State.ToString()})";
        bool heard = false;
        newcomer.RoomPropertiesUpdated += changes => heard |= changes.ContainsKey("hello");
        newcomer.RoomPropertiesSetFailed += (_, message) => refusal = message;
        newcomer.SetRoomProperties(new() { ["hello"] = new byte[bytes] }, null);
        PumpUntil(() => heard || refusal is not null);
        newcomer.Close();
        return heard ? NewcomerGotIn : $"did NOT get its update ({refusal ?? "no answer"})";
    }

    /// <summary>Polls everyone until <paramref name="condition"/> holds or <see cref="StepLimit"/> passes; whether it held.</summary>
    public bool PumpUntil(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > StepLimit) return false;
            Pump();
        }
        return true;
    }

    /// <summary>
    /// Has every writer set a 500 KiB "model" property at the rate its byte budget allows (two updates a second) until
    /// <paramref name="stop"/> holds; how many updates were sent.
    /// </summary>
    public int PushModelsUntil(IReadOnlyList<RelayClientSession> writers, Func<bool> stop)
    {
        var value = new byte[500 * 1024];
        var clock = Stopwatch.StartNew();
        int sent = 0;
        PumpUntil(() =>
        {
            if (clock.ElapsedMilliseconds > sent / writers.Count * 500)
            {
                foreach (var writer in writers) writer.SetRoomProperties(new() { ["model"] = value }, null);
                sent += writers.Count;
            }
            return stop();
        });
        return sent;
    }

    public void PumpFor(TimeSpan span)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < span) Pump();
    }

    public void Require(Func<bool> condition, string what)
    {
        if (!PumpUntil(condition)) throw new TimeoutException($"Waited {StepLimit.TotalSeconds} s for {what}.");
    }

    /// <summary>The server's lines from <paramref name="from"/> on that contain <paramref name="text"/>.</summary>
    public List<string> ServerLines(int from, string text) => Server.Lines.Skip(from).Where(l => l.Contains(text, StringComparison.Ordinal)).ToList();

    private void Pump()
    {
        if (_sinceSample.ElapsedMilliseconds >= 100)
        {
            PeakResidentBytes = Math.Max(PeakResidentBytes, Server.ResidentBytes);
            _sinceSample.Restart();
        }
        bystander.Poll();
        foreach (var poll in _pollers.ToArray()) poll();
        Thread.Sleep(1);
    }

    public void Dispose()
    {
        foreach (var session in _sessions) session.Close();
    }
}
