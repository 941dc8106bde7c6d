using System.Diagnostics;
using System.Security.Cryptography;
using Corvane.Identity;
using Corvane.Platform.Multiplayer;
using Corvane.Relay.Client;
using Corvane.Relay.Server;
using Corvane.Relay.Transport;

namespace Corvane.Relay.Cluster.Tests;

/// <summary>
/// A member whose node died comes back while the cluster's room directory does not answer yet (the directory lived on
/// the dead node, and the cluster has not yet declared it dead): the live node refuses the rejoin, or the join of the
/// same name it turns into once the room is found gone, for now, and the member asks again until the directory
/// answers, instead of being left in the lobby.
/// </summary>
public sealed class DirectoryOutageTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_member_refused_while_the_directory_is_out_is_back_in_its_room_once_the_directory_answers(bool findFails, bool locateFails)
    {
        var platform = new CredentialIssuer(ECDsa.Create(ECCurve.NamedCurves.nistP256));
        var settings = new RelayServerSettings { DisconnectTimeoutMs = 2000, Identity = platform.Verifier() };
        var directories = new[] { new OutageDirectory(), new OutageDirectory() };
        var nodes = directories.Select(directory => RelayServer.Start(0, settings, new TestCluster.SilentLog(), directory)).ToArray();
        var member = new TestClient(new RelaySettings { Nodes = string.Join(",", nodes.Select(node => $"127.0.0.1:{node.Port}")) },
            "alice", platform, 7, () => new LiteNetClientTransport(2000));
        try
        {
            member.RejoinsAsTheSessionManagerDoes();
            member.Session.Connect();
            WaitUntil(member, () => member.Session.State == ClientState.ConnectedToMaster, "connected");
            member.JoinOrCreate("stage", memberTimeToLiveMs: 60_000);
            WaitUntil(member, () => member.InRoom("stage"), "in the stage");
            var held = Array.FindIndex(nodes, node => node.Port == member.Session.Node.Port);
            var live = 1 - held;

            (directories[live].FindFails, directories[live].LocateFails) = (findFails, locateFails);
            nodes[held].Dispose();
            WaitUntil(member, () => directories[live].Refused > 0, "the live node to ask its directory for the stage");
            (directories[live].FindFails, directories[live].LocateFails) = (false, false);

            WaitUntil(member, () => member.InRoom("stage") && member.Session.Node.Port == nodes[live].Port, "back in the stage on the live node");
            Assert.DoesNotContain(member.Events, e => e.StartsWith("join failed", StringComparison.Ordinal));
        }
        finally
        {
            member.Session.Close();
            foreach (var node in nodes) node.Dispose();
        }
    }

    private static void WaitUntil(TestClient client, Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > Limit) throw new TimeoutException($"Waited {Limit.TotalSeconds} s for {what}; the client heard: {string.Join("; ", client.Events)}");
            client.Session.Poll();
            Thread.Sleep(2);
        }
    }

    /// <summary>A directory for one node that places every room on it, or fails the questions it is told to.</summary>
    private sealed class OutageDirectory : IRoomDirectory
    {
        private int _refused;

        /// <summary>Where a rejoin's room is (<see cref="FindAsync"/>) goes unanswered.</summary>
        public volatile bool FindFails;

        /// <summary>Where a join's room is or is to be made (<see cref="LocateAsync"/>) goes unanswered.</summary>
        public volatile bool LocateFails;

        public int Refused => Volatile.Read(ref _refused);

        public IReadOnlyList<RoomInfo> OtherNodesRooms => [];

        public Task<RelayNodeAddress?> LocateAsync(string room) => Answer(LocateFails);

        public Task<RelayNodeAddress?> FindAsync(string room) => Answer(FindFails);

        public void Publish(IReadOnlyList<RoomInfo> rooms)
        {
        }

        private Task<RelayNodeAddress?> Answer(bool fails)
        {
            if (!fails) return Task.FromResult<RelayNodeAddress?>(null);
            Interlocked.Increment(ref _refused);
            return Task.FromException<RelayNodeAddress?>(new TimeoutException("The directory's node does not answer."));
        }
    }
}
