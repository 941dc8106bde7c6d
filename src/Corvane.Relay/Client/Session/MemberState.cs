/*
 * Holds one room member's identity, fixed at construction, and the nickname, master and inactive
 * state that only this assembly can change.
 */
using Corvane.Platform.Multiplayer;

namespace Corvane.Relay.Client.Session;

/// <summary>A member of the room as the client mirrors it.</summary>
internal sealed class MemberState(int actorNumber, string nickName, bool isInactive, bool isLocal) : IRoomMember
{
    public int ActorNumber { get; } = actorNumber;

    public string NickName { get; internal set; } = nickName;

    /// <summary>
    /// Starts false, as the constructor takes no value for it.
    /// </summary>
    public bool IsMaster { get; internal set; }

    public bool IsInactive { get; internal set; } = isInactive;

    public bool IsLocal { get; } = isLocal;

    public override string ToString() => $"{NickName} (actor {ActorNumber})";
}
