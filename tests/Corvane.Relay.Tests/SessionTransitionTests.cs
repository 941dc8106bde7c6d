using Corvane.Platform.Multiplayer;
using Corvane.Relay.Client;
using Corvane.Relay.Client.Session;
using Corvane.Relay.Protocol;
using Corvane.Relay.Protocol.Events;
using Corvane.Relay.Protocol.Operations;
using Corvane.Relay.Transport;

namespace Corvane.Relay.Tests;

/// <summary>
/// Every transition of the session's phase table, one row each: the server's side is played by hand, so each
/// row shows what the session sends and closes, and where it ends up.
/// </summary>
public sealed class SessionTransitionTests
{
    public static TheoryData<Transition> Transitions() =>
    [
        new("Connect from created", _ => { }, s => s.Session.Connect(), SessionPhase.Connecting),
        new("Connect again after a disconnect", s => { s.ToConnected(); s.Lose(); }, s => s.Session.Connect(), SessionPhase.Connecting),
        new("Rejoin from disconnected reconnects first", s => { s.ToJoined(); s.Lose(); }, s => s.Session.ReconnectAndRejoin(), SessionPhase.ConnectingToRejoin),
        new("Disconnect while connecting", s => s.Session.Connect(), s => s.Session.Disconnect(), SessionPhase.Disconnecting, closes: true),
        new("Welcome", s => { s.Session.Connect(); s.Transport.Connected(); }, s => s.Server(new Welcome("local").Write), SessionPhase.Connected),
        new("Welcome on the way to a rejoin sends it", s => { s.ToJoined(); s.Lose(); s.Session.ReconnectAndRejoin(); s.Transport.Connected(); },
            s => s.Server(new Welcome("local").Write), SessionPhase.Rejoining, sends: MessageCode.RejoinRoom),
        new("Join the lobby", s => s.ToConnected(), s => s.Session.JoinLobby(), SessionPhase.JoiningLobby, sends: MessageCode.JoinLobby),
        new("Join a room", s => s.ToConnected(), s => s.Join(), SessionPhase.Joining, sends: MessageCode.JoinOrCreateRoom),
        new("Rejoin while connected", s => { s.ToJoined(); s.Lose(); s.ToConnected(); }, s => s.Session.ReconnectAndRejoin(), SessionPhase.Rejoining, sends: MessageCode.RejoinRoom),
        new("Lobby joined", s => { s.ToConnected(); s.Session.JoinLobby(); }, s => s.Server(MessageCode.JoinedLobby), SessionPhase.InLobby),
        new("Join a room while the lobby is on its way", s => { s.ToConnected(); s.Session.JoinLobby(); }, s => s.Join(), SessionPhase.Joining, sends: MessageCode.JoinOrCreateRoom),
        new("Lobby left", s => s.ToLobby(), s => s.Server(MessageCode.LeftLobby), SessionPhase.Connected),
        new("Join a room from the lobby", s => s.ToLobby(), s => s.Join(), SessionPhase.JoiningFromLobby, sends: MessageCode.JoinOrCreateRoom),
        new("Rejoin from the lobby", s => { s.ToJoined(); s.Lose(); s.ToLobby(); }, s => s.Session.ReconnectAndRejoin(), SessionPhase.RejoiningFromLobby, sends: MessageCode.RejoinRoom),
        new("Lobby joined while joining", s => { s.ToConnected(); s.Session.JoinLobby(); s.Join(); }, s => s.Server(MessageCode.JoinedLobby), SessionPhase.JoiningFromLobby),
        new("Lobby joined while rejoining", s => { s.ToJoined(); s.Lose(); s.ToConnected(); s.Session.ReconnectAndRejoin(); },
            s => s.Server(MessageCode.JoinedLobby), SessionPhase.RejoiningFromLobby),
        new("Join failed", s => { s.ToConnected(); s.Join(); }, s => s.Server(new JoinFailed(RoomFailure.RoomFull, "full").Write), SessionPhase.Connected),
        new("Rejoin failed", s => { s.ToJoined(); s.Lose(); s.ToConnected(); s.Session.ReconnectAndRejoin(); },
            s => s.Server(new JoinFailed(RoomFailure.MemberNotFound, "expired").Write), SessionPhase.Connected),
        new("Rejoin of a room that ended joins one of its name", s => { s.ToJoined(); s.Lose(); s.ToConnected(); s.Session.ReconnectAndRejoin(); },
            s => s.Server(new JoinFailed(RoomFailure.RoomNotFound, "gone").Write), SessionPhase.Joining, sends: MessageCode.JoinOrCreateRoom),
        new("Lobby left while joining from it", s => { s.ToLobby(); s.Join(); }, s => s.Server(MessageCode.LeftLobby), SessionPhase.Joining),
        new("Lobby left while rejoining from it", s => { s.ToJoined(); s.Lose(); s.ToLobby(); s.Session.ReconnectAndRejoin(); },
            s => s.Server(MessageCode.LeftLobby), SessionPhase.Rejoining),
        new("Join from the lobby failed", s => { s.ToLobby(); s.Join(); }, s => s.Server(new JoinFailed(RoomFailure.RoomFull, "full").Write), SessionPhase.InLobby),
        new("Rejoin from the lobby failed", s => { s.ToJoined(); s.Lose(); s.ToLobby(); s.Session.ReconnectAndRejoin(); },
            s => s.Server(new JoinFailed(RoomFailure.MemberNotFound, "expired").Write), SessionPhase.InLobby),
        new("Rejoin from the lobby of a room that ended joins one of its name", s => { s.ToJoined(); s.Lose(); s.ToLobby(); s.Session.ReconnectAndRejoin(); },
            s => s.Server(new JoinFailed(RoomFailure.RoomNotFound, "gone").Write), SessionPhase.JoiningFromLobby, sends: MessageCode.JoinOrCreateRoom),
        new("Joined", s => { s.ToConnected(); s.Join(); }, s => s.Server(Script.JoinedMessage().Write), SessionPhase.Joined),
        new("Joined from the lobby", s => { s.ToLobby(); s.Join(); }, s => s.Server(Script.JoinedMessage().Write), SessionPhase.Joined),
        new("Rejoined", s => { s.ToJoined(); s.Lose(); s.ToConnected(); s.Session.ReconnectAndRejoin(); },
            s => s.Server(Script.JoinedMessage().Write), SessionPhase.Joined),
        new("Leave the room", s => s.ToJoined(), s => s.Session.LeaveRoom(), SessionPhase.Leaving, sends: MessageCode.LeaveRoom),
        new("Disconnect in a room leaves it first", s => s.ToJoined(), s => s.Session.Disconnect(), SessionPhase.LeavingToDisconnect, sends: MessageCode.LeaveRoom),
        new("Room left", s => { s.ToJoined(); s.Session.LeaveRoom(); }, s => s.Server(MessageCode.LeftRoom), SessionPhase.Connected),
        new("Disconnect while leaving", s => { s.ToJoined(); s.Session.LeaveRoom(); }, s => s.Session.Disconnect(), SessionPhase.LeavingToDisconnect, sends: MessageCode.LeaveRoom),
        new("Room left on the way to disconnecting", s => { s.ToJoined(); s.Session.Disconnect(); }, s => s.Server(MessageCode.LeftRoom), SessionPhase.Disconnecting, closes: true),
        new("Disconnect outside a room", s => s.ToConnected(), s => s.Session.Disconnect(), SessionPhase.Disconnecting, closes: true),
        new("Disconnect in the lobby", s => s.ToLobby(), s => s.Session.Disconnect(), SessionPhase.Disconnecting, closes: true),
        new("Disconnect while joining", s => { s.ToConnected(); s.Join(); }, s => s.Session.Disconnect(), SessionPhase.Disconnecting, closes: true),
        new("Joined while disconnecting leaves at once", s => { s.ToConnected(); s.Join(); s.Session.Disconnect(); },
            s => s.Server(Script.JoinedMessage().Write), SessionPhase.Disconnecting, sends: MessageCode.LeaveRoom),
        new("Connection lost in a room", s => s.ToJoined(), s => s.Lose(), SessionPhase.Disconnected),
        new("Close in a room", s => s.ToJoined(), s => s.Session.Close(), SessionPhase.Disconnected, sends: MessageCode.LeaveRoom),
    ];

    [Theory]
    [MemberData(nameof(Transitions))]
    public void Each_transition_sends_and_closes_what_it_should_and_lands_in_its_phase(Transition transition)
    {
        // Rows hold delegates and no session, so each run gets a fresh Script.
        var script = new Script();
        transition.Arrange(script);
        // Arranging sends messages of its own, such as the join request; without this they would
        // count as results of the action.
        script.Transport.ForgetRecord();

        transition.Act(script);

        Assert.Equal(transition.Expected, script.Session.Phase);
        // Compares the whole list, so a second message or an unexpected one fails the row as well.
        Assert.Equal(transition.Sends is { } code ? [code] : [], script.Transport.Sent);
        Assert.Equal(transition.Closes, script.Transport.DisconnectRequested);
    }

    [Fact]
    public void A_disconnect_that_the_server_does_not_confirm_closes_the_connection_at_its_deadline()
    {
        var script = new Script();
        script.ToJoined();
        // In a room this sends LeaveRoom and waits for LeftRoom, which the script never delivers.
        script.Session.Disconnect();

        var waited = System.Diagnostics.Stopwatch.StartNew();
        // Poll is what lets the session notice its deadline. The 30 seconds only bound the test:
        // if the phase never changes, the loop ends and the assertion below fails instead of
        // hanging.
        while (script.Session.Phase == SessionPhase.LeavingToDisconnect && waited.Elapsed < TimeSpan.FromSeconds(30))
        {
            script.Session.Poll();
            Thread.Sleep(10);
        }

        // The phase stops at Disconnecting because the scripted transport records the request but
        // never reports the connection as ended.
        Assert.Equal(SessionPhase.Disconnecting, script.Session.Phase);
        Assert.True(script.Transport.DisconnectRequested);
    }

    [Fact]
    public void A_failed_rejoin_forgets_the_room_and_tells_the_application_it_stands_connected()
    {
        var script = new Script();
        script.ToJoined();
        script.Lose();
        script.ToConnected();
        script.Session.ReconnectAndRejoin();
        int connected = 0;
        script.Session.ConnectedToMaster += () => connected++;

        script.Server(new JoinFailed(RoomFailure.MemberNotFound, "expired").Write);

        Assert.Equal(1, connected);
        Assert.False(script.Session.ReconnectAndRejoin());
    }

    [Fact]
    public async Task Close_writes_the_outgoing_message_under_the_send_lock()
    {
        var script = new Script();
        script.ToJoined();
        // Drops the messages sent while joining, so the final list holds only the two under test.
        script.Transport.Sent.Clear();
        var sending = new ManualResetEventSlim();
        var release = new ManualResetEventSlim();
        // Holds the sender inside Transport.Send, before its code is recorded. One event reports
        // that the send has begun and the other lets it go on; the timeout keeps a failed test
        // from blocking a thread for good.
        script.Transport.OnSend = () => { sending.Set(); release.Wait(TimeSpan.FromSeconds(30)); };
        var sender = Task.Run(() => script.Session.SendInRoom(w => w.Code(MessageCode.SetNickName).String("x")));
        Assert.True(sending.Wait(TimeSpan.FromSeconds(30)), "the send began");
        // The blocked call is already running its delegate, so clearing the hook affects only
        // later sends. Without this, the LeaveRoom sent by Close would run the hook too.
        script.Transport.OnSend = null;

        // While the sender is held, this task must still be unfinished after 200 ms, so the delay
        // has to win the race.
        var closing = Task.Run(script.Session.Close);
        // Close must wait for the send in progress: the outgoing buffer is the sender's until then.
        Assert.NotSame(closing, await Task.WhenAny(closing, Task.Delay(200)));
        release.Set();
        await Task.WhenAll(sender, closing).WaitAsync(TimeSpan.FromSeconds(30));

        // The order shows that Close sent its message only after the held one had gone out.
        Assert.Equal([MessageCode.SetNickName, MessageCode.LeaveRoom], script.Transport.Sent);
    }

    /// <summary>One row: how to reach the phase, what happens there, and the outcome.</summary>
    public sealed class Transition
    {
        /// <summary>
        /// Internal because it takes internal types, while the class is public so that the public
        /// theory method can take it as a parameter.
        /// </summary>
        internal Transition(string name, Action<Script> arrange, Action<Script> act, SessionPhase expected,
            MessageCode? sends = null, bool closes = false)
        {
            Name = name;
            Arrange = arrange;
            Act = act;
            Expected = expected;
            Sends = sends;
            Closes = closes;
        }

        public string Name { get; }
        internal Action<Script> Arrange { get; }
        internal Action<Script> Act { get; }
        internal SessionPhase Expected { get; }
        internal MessageCode? Sends { get; }
        internal bool Closes { get; }

        /// <summary>
        /// The test runner shows this text for the row, so a failure names its transition.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>A session over a transport the test drives: it plays the server's messages and records what the session sends.</summary>
    internal sealed class Script
    {
        /// <summary>
        /// Reused for each server message, so the bytes are valid only until the next call to
        /// Server.
        /// </summary>
        private readonly PacketWriter _writer = new();

        /// <summary>
        /// The factory also stores what it creates, so Transport follows the session whenever it
        /// asks for a new one.
        /// </summary>
        public Script() => Session = new RelayClientSession(new RelaySettings(), () => Transport = new ScriptedTransport());

        public RelayClientSession Session { get; }

        /// <summary>
        /// The initial instance lets ForgetRecord run in a row that never connects while arranging.
        /// </summary>
        public ScriptedTransport Transport { get; private set; } = new();

        /// <summary>
        /// A room with a single member record, numbered 1, and no properties. The secret is all
        /// zeros but has the length that RejoinRoom defines.
        /// </summary>
        public static Joined JoinedMessage() => new(false, "room", 1, new byte[RejoinRoom.SecretLength], 4, true, true, 1,
            [new MemberRecord(1, "", false)], new Dictionary<string, object?>(), [], []);

        public void Server(MessageCode code) => Server(w => w.Code(code));

        /// <summary>
        /// Encodes the message and hands it straight to the session's sink on the calling thread,
        /// so its effect can be checked as soon as this returns.
        /// </summary>
        public void Server(Action<PacketWriter> write)
        {
            write(_writer.Reset());
            ((IClientTransportSink)Session).OnReceived(_writer.WrittenSpan, Channel.Reliable);
        }

        /// <summary>
        /// Asserts the result, so a join refused while arranging fails there and not later as a
        /// puzzling phase.
        /// </summary>
        public void Join() => Assert.True(Session.JoinOrCreateRoom("room", new RoomOptions()));

        public void Lose() => ((IClientTransportSink)Session).OnDisconnected(DisconnectCause.Timeout);

        /// <summary>
        /// The order matters: Connect gives the transport its sink, Connected reports through it,
        /// and Welcome completes the connection. It also works after Lose, which the rejoin rows
        /// rely on.
        /// </summary>
        public void ToConnected()
        {
            Session.Connect();
            Transport.Connected();
            Server(new Welcome("local").Write);
        }

        public void ToLobby()
        {
            ToConnected();
            Session.JoinLobby();
            Server(MessageCode.JoinedLobby);
        }

        public void ToJoined()
        {
            ToConnected();
            Join();
            Server(JoinedMessage().Write);
        }
    }

    internal sealed class ScriptedTransport : IClientTransport
    {
        /// <summary>
        /// Set by Connect; calling Connected before that throws.
        /// </summary>
        private IClientTransportSink? _sink;

        public List<MessageCode> Sent { get; } = [];

        public bool DisconnectRequested { get; private set; }

        public Action? OnSend { get; set; }

        public void ForgetRecord()
        {
            Sent.Clear();
            DisconnectRequested = false;
        }

        public void Connected() => _sink!.OnConnected();

        public void Connect(string host, int port, IClientTransportSink sink) => _sink = sink;

        public void Send(ReadOnlySpan<byte> message, Channel channel)
        {
            OnSend?.Invoke();
            // Sends can come from two threads, so the list is locked while adding. Only the first
            // byte, the message code, is kept.
            lock (Sent) Sent.Add((MessageCode)message[0]);
        }

        /// <summary>
        /// Only records the request. Reporting the end is left to Script.Lose, so a test can look
        /// at the phase in between.
        /// </summary>
        public void Disconnect() => DisconnectRequested = true;

        public void SimulateDrop() { }

        public void Poll() { }

        public void Dispose() { }
    }
}
