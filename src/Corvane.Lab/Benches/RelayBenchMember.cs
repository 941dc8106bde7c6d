using System.Numerics;
using Corvane.Platform.Multiplayer;
using Corvane.Relay.Client;

namespace Corvane.Lab.Benches;

/// <summary>A relay client that streams one object: a timestamp and a position per update.</summary>
public sealed class RelayBenchMember : IBenchClient
{
    private static readonly Action<StateStream, Update> WriteUpdate = static (stream, update) =>
    {
        stream.Write(update.Timestamp);
        stream.Write(update.Position);
    };

    private readonly RelayStreamMember _member;
    private readonly Func<Measure> _measure;
    private readonly Queue<Action<RelayStreamMember>> _requests = new();
    private uint _updates;

    public RelayBenchMember(RelaySettings settings, string roomName, Func<Measure> measure)
    {
        RoomName = roomName;
        _measure = measure;
        _member = new RelayStreamMember(settings, pollsItsTransport: true);
        _member.StateReceived += OnStateReceived;
    }

    public string RoomName { get; }

    public ClientState State => _member.State;

    public int NodePort => _member.Node.Port;

    public DisconnectCause? LastDisconnect => _member.LastDisconnect;

    public int KnownObjects => _member.ObjectsHeard;

    public long Sent { get; private set; }

    public bool JoinedWithAllMembers(int members) => State == ClientState.Joined && _member.MembersHeard >= members;

    /// <summary>Hands an operation to the thread that drives this client.</summary>
    public void Request(Action<RelayStreamMember> request)
    {
        lock (_requests) _requests.Enqueue(request);
    }

    public void Poll()
    {
        if (_requests.Count > 0)
        {
            lock (_requests)
                while (_requests.TryDequeue(out var request)) request(_member);
        }
        _member.Poll();
    }

    public void SendUpdate(long timestamp)
    {
        if (_member.SendState(new Update(timestamp, new Vector3(_updates + 1, 1.6f, 0)), WriteUpdate))
        {
            _updates++;
            Sent++;
        }
    }

    public void Close() => _member.Dispose();

    private void OnStateReceived(int senderActor, int viewId, StreamItems items)
    {
        if (items.TryReadLong(out long sentTimestamp)) _measure().Record(sentTimestamp);
    }

    private readonly record struct Update(long Timestamp, Vector3 Position);
}
