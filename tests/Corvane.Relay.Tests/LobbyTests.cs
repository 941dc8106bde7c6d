/*
 * Follows the room list as a lobby member sees it, and the client's state on the way in and out of
 * the lobby. RoomLists records each list event as it arrived, the first being the full list, while
 * Session.RoomList is the merged current view. Tests wait for an expected entry in the newest
 * event, then compare the two.
 */
using Corvane.Platform.Multiplayer;
using Corvane.Relay.Tests.Support;

namespace Corvane.Relay.Tests;

public sealed class LobbyTests
{
    [Theory]
    [MemberData(nameof(Transports.All), MemberType = typeof(Transports))]
    public void The_lobby_lists_visible_rooms_with_their_counts_and_marks_rooms_that_went_away(TransportKind kind)
    {
        using var relay = new RelayHarness(kind);
        var alice = relay.Connect("alice");
        alice.Join("a");
        var hidden = relay.Connect("hidden");
        hidden.Join("secret", new RoomOptions { IsVisible = false });

        var watcher = relay.Connect("watcher");
        Assert.True(watcher.Session.JoinLobby());
        relay.WaitUntil(() => watcher.RoomLists.Count >= 1, "the full list");
        // The invisible room already exists at this point, so its absence here is the filter at
        // work and not a matter of timing.
        Assert.Equal([("a", 1, 16, false)], watcher.RoomLists[0].Select(r => (r.Name, r.MemberCount, r.MaxMembers, r.IsRemoved)));

        var bob = relay.Connect("bob");
        bob.Join("a");
        relay.WaitUntil(() => watcher.RoomLists[^1].Any(r => r.Name == "a" && r.MemberCount == 2), "the count going up");

        var carol = relay.Connect("carol");
        carol.Join("c");
        relay.WaitUntil(() => watcher.RoomLists[^1].Any(r => r.Name == "c"), "room c");
        Assert.Equal(["a", "c"], watcher.Session.RoomList.Select(r => r.Name).Order());

        carol.Session.LeaveRoom();
        relay.WaitUntil(() => watcher.RoomLists[^1].Any(r => r.Name == "c" && r.IsRemoved), "room c going away");
        // A removed room is announced once more with IsRemoved set and no members; the merged list
        // below simply lacks it.
        Assert.Equal(0, watcher.RoomLists[^1].Single(r => r.Name == "c").MemberCount);
        Assert.Equal(["a"], watcher.Session.RoomList.Select(r => r.Name));
        // Searches all the events received, so even a brief appearance of the hidden room would
        // fail.
        Assert.DoesNotContain(watcher.RoomLists.SelectMany(l => l), r => r.Name == "secret");
    }

    [Fact]
    public void Joining_a_room_takes_the_client_out_of_the_lobby()
    {
        using var relay = new RelayHarness(TransportKind.InProcess);
        var alice = relay.Connect("alice");
        alice.Session.JoinLobby();
        relay.WaitUntil(() => alice.Session.InLobby, "the lobby");
        alice.Join("a");
        // Counted once alice is in her room; a list arriving after this means the server still
        // treats her as in the lobby.
        int lists = alice.RoomLists.Count;

        var bob = relay.Connect("bob");
        bob.Join("b");
        relay.Settle();

        Assert.Equal(lists, alice.RoomLists.Count);
    }

    /// <summary>
    /// Covers both timings: the join sent after the lobby was confirmed, and the join sent while
    /// that confirmation may still be under way.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_refused_join_leaves_the_client_in_the_lobby_it_came_from(bool lobbyConfirmedFirst)
    {
        using var relay = new RelayHarness(TransportKind.InProcess);
        var owner = relay.Connect("owner");
        // The owner takes the only place, so the next join is refused as full.
        owner.Join("full", new RoomOptions { MaxMembers = 1 });
        var late = relay.Connect("late");
        Assert.True(late.Session.JoinLobby());
        if (lobbyConfirmedFirst) relay.WaitUntil(() => late.Session.InLobby, "the lobby");

        Assert.True(late.Session.JoinOrCreateRoom("full", new RoomOptions()));
        relay.WaitUntil(() => late.Events.Contains("join failed RoomFull"), "the refusal");

        Assert.Equal(ClientState.JoinedLobby, late.Session.State);
        // This room is created after the refusal, so seeing it proves that the server still sends
        // lists, not just that the client's state says so.
        relay.Connect("other").Join("b");
        relay.WaitUntil(() => late.Session.RoomList.Any(r => r.Name == "b"), "the room list still coming");
        Assert.True(late.Session.LeaveLobby());
        relay.WaitUntil(() => late.Session.State == ClientState.ConnectedToMaster, "leaving the lobby");
    }
}
