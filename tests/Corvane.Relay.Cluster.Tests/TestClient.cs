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
        : this(new RelaySettings { ServerPort = port }, nickName, platform, userId, () => new LiteNetClientTransport(2000))
    {
    }

    public TestClient(RelaySettings settings, string nickName, CredentialIssuer platform, ulong userId, Func<IClientTransport> transport)
    {
        Session = new RelayClientSession(settings with { DisconnectTimeoutMs = 2000, Credentials = () => platform.IssueFor(userId) }, transport);
        Session.SetNickName(nickName);
        Session.ConnectedToMaster += () => Events.Add("connected");
        Session.Disconnected += cause => Events.Add($"disconnected {cause}");
        Session.JoinRoomFailed += (code, message) => Events.Add($"join failed {code}: {message}");
        Session.RoomEntered += joined => Events.Add(joined.Created ? $"created {joined.Room}" : $"joined {joined.Room}");
    }

    public RelayClientSession Session { get; }

    public List<string> Events { get; } = [];

    public bool InRoom(string name) => Session.IsInRoom && Session.Room!.Name == name;

    public void JoinOrCreate(string room, int memberTimeToLiveMs = 0) =>
        Assert.True(Session.JoinOrCreateRoom(room, new RoomOptions { MaxMembers = 16, MemberTimeToLiveMs = memberTimeToLiveMs }));

    /// <summary>
    /// Stays in <paramref name="room"/> as the session manager does: a lost connection is followed by a
    /// reconnect and rejoin, and a client left outside any room (its rejoin failed) joins the room again.
    /// </summary>
    public void StayIn(string room, int memberTimeToLiveMs = 0)
    {
        Session.Disconnected += cause =>
        {
            if (cause != DisconnectCause.ClientRequest) Session.ReconnectAndRejoin();
        };
        Session.ConnectedToMaster += () => JoinOrCreate(room, memberTimeToLiveMs);
    }
}
