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

    /// <summary>
    /// IsInRoom is checked first, so Room is read only while the client is in one.
    /// </summary>
    public bool InRoom(string name) => Session.IsInRoom && Session.Room!.Name == name;

    public void JoinOrCreate(string room, int memberTimeToLiveMs = 0) =>
        Assert.True(Session.JoinOrCreateRoom(room, new RoomOptions { MaxMembers = 16, MemberTimeToLiveMs = memberTimeToLiveMs }));

    /// <summary>
    /// Does what the session manager does on a lost connection: asks for a reconnect and rejoin of the last
    /// room, again after every failure, and nothing else.
    /// </summary>
    public void RejoinsAsTheSessionManagerDoes() =>
        Session.Disconnected += cause =>
        {
            if (cause != DisconnectCause.ClientRequest) Session.ReconnectAndRejoin();
        };
}
