using System.Diagnostics;
using Corvane.Platform.Multiplayer;
using Corvane.Relay.Protocol.Events;
using Corvane.Relay.Protocol.Operations;

namespace Corvane.Relay.Client.Session;

/// <summary>
/// Coming back after a lost connection: a rejoin, or the join of the same name it turns into when the room ended,
/// that a node refuses for now (<see cref="RoomFailure.ServerBusy"/>: the cluster's room directory did not answer while
/// the cluster is still finding out that a node died) is asked again a moment later, for a while, instead of leaving
/// the member in the lobby for good. The application sees one join, or one failure once the while is over.
/// </summary>
internal partial class RelayClientSession
{
    /// <summary>How long after a reconnect and rejoin was asked for a refusal for now is asked again.</summary>
    private const int ComebackRetryWindowMs = 60_000;

    /// <summary>The pause before a refused comeback is asked again.</summary>
    private const int ComebackRetryPauseMs = 1_000;

    private long _comebackUntil;
    private bool _joinComesBack;
    private long _retryAt;
    private Action? _retry;

    /// <summary>A reconnect and rejoin was asked for: refusals for now are asked again until the window closes.</summary>
    private void BeginComeback() => _comebackUntil = Stopwatch.GetTimestamp() + Stopwatch.Frequency * ComebackRetryWindowMs / 1000;

    /// <summary>The join-or-create a rejoin turned into is part of the comeback.</summary>
    private void MarkJoinAsComeback() => _joinComesBack = true;

    /// <summary>
    /// True when <paramref name="failed"/> refused a comeback for now and it will be asked again: the session stays in its
    /// joining phase meanwhile.
    /// </summary>
    private bool RetryComeback(JoinFailed failed, bool wasRejoin)
    {
        var now = Stopwatch.GetTimestamp();
        if (failed.Code != RoomFailure.ServerBusy || now > _comebackUntil) return false;
        var phase = _phase;
        Action? resend = wasRejoin && _lastRoom is { } last
            ? () => Send(new RejoinRoom(last.Name, last.ActorNumber, last.Secret, NickName).Write)
            : !wasRejoin && _joinComesBack && _join is { } join ? () => Send((join with { NickName = NickName }).Write)
            : null;
        if (resend is null) return false;
        _retryAt = now + Stopwatch.Frequency * ComebackRetryPauseMs / 1000;
        _retry = () =>
        {
            if (_phase == phase) resend();
        };
        return true;
    }

    /// <summary>From <see cref="Poll"/>: asks a refused comeback again once its pause is over.</summary>
    private void RetryComebackWhenDue()
    {
        if (_retry is not { } retry || Stopwatch.GetTimestamp() < _retryAt) return;
        _retry = null;
        retry();
    }

    /// <summary>Nothing is asked again once the session moves on (joined, disconnected, closed).</summary>
    private void EndComebackRetry()
    {
        _retry = null;
        _joinComesBack = false;
    }
}
