/*
 * Turns the events of one relay session into plain strings that cluster tests can search. The
 * constructor subscribes before anything connects, so Events holds the outcomes in the order the
 * session raised them. It neither connects nor polls: TestCluster does both.
 */
using Corvane.Identity;
using Corvane.Platform.Multiplayer;
using Corvane.Relay.Client;
using Corvane.Relay.Client.Session;
using Corvane.Relay.Transport;

namespace Corvane.Relay.Cluster.Tests;

/// <summary>A protocol client over UDP that records what the application above it would hear.</summary>
internal sealed class TestClient
{
    public TestClient(int port, string nickName, CredentialIssuer platform, ulong userId)
    {
        Session = new RelayClientSession(
            new RelaySettings { ServerPort = port, DisconnectTimeoutMs = 2000, Credentials = () => platform.IssueFor(userId) },
            () => new LiteNetClientTransport(2000));
        Session.SetNickName(nickName);
        Session.ConnectedToMaster += () => Events.Add("connected");
        Session.Disconnected += cause => Events.Add($"disconnected {cause}");
        Session.JoinRoomFailed += (code, message) => Events.Add($"join failed {code}: {message}");
        Session.RoomEntered += joined => Events.Add(joined.Created ? $"created {joined.Room}" : $"joined {joined.Room}");
    }

    public RelayClientSession Session { get; }

    public List<string> Events { get; } = [];

    /// <summary>
    /// IsInRoom is checked first, so Room is read only while the client is in one.
    /// </summary>
    public bool InRoom(string name) => Session.IsInRoom && Session.Room!.Name == name;

    /// <summary>
    /// True means only that the request went out; whether the room was created, joined or refused
    /// shows up later in Events.
    /// </summary>
    public void JoinOrCreate(string room) =>
        Assert.True(Session.JoinOrCreateRoom(room, new RoomOptions { MaxMembers = 16 }));
}
