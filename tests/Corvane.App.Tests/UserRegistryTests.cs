/*
 * Exercises the list of user IDs that a room's members keep as comma-separated text in the room
 * property named by `RelayAnchorManager.UserIdsKey`. Each test starts a lab, adds named members
 * and runs it until an awaited state shows, then reads the list raw through `UserIds` or parsed
 * through `RelayAnchorManager`; the display text comes from each member's manager. Where two
 * members take part, alice is in the room first, so bob's later join shows how a registration
 * treats a value already there.
 */
using Corvane.App.Session;
using static Corvane.App.Tests.JoinFlowFixture;

namespace Corvane.App.Tests;

public class UserRegistryTests
{
    [Fact]
    public async Task Each_member_adds_its_own_id_on_joining_after_those_already_registered()
    {
        await using var lab = await StartAsync();
        var (alice, bob) = (lab.Add("alice"), lab.Add("bob"));
        var (aliceId, bobId) = (alice.Headset.Profile.UserId, bob.Headset.Profile.UserId);

        lab.MeetInRoom(alice);
        Assert.Equal($"{aliceId}", UserIds(alice));
        lab.RunUntilInLobby(bob);
        Run(bob, m => m.JoinRoomFromLobby("alice"));
        // The wait covers both members because each reads the property through its own relay
        // client; with alice's side alone settled, the reads from bob's world below could still
        // see an older value.
        lab.RunUntil(() => UserIds(alice) == $"{aliceId},{bobId}" && UserIds(bob) == UserIds(alice), "bob's ID after alice's");

        Assert.Equal(new HashSet<ulong> { aliceId, bobId }, RelayAnchorManager.GetUserList(alice.World));
        Assert.Equal([$"{aliceId}", $"{bobId}"], RelayAnchorManager.GetUsers(bob.World));
        Assert.Contains($"GetUsers: {aliceId},{bobId}", SystemLines(bob));
        Assert.Equal("Users:\n- alice\n- bob", Manager(alice).UserListText);
        Assert.Equal("Users:\n- alice\n- bob", Manager(bob).UserListText);
    }

    [Fact]
    public async Task Outside_a_room_the_registry_is_empty()
    {
        await using var lab = await StartAsync();
        var alice = lab.Add("alice");
        lab.RunUntilInLobby(alice);

        Assert.Empty(RelayAnchorManager.GetUserList(alice.World));
        Assert.Empty(RelayAnchorManager.GetUsers(alice.World));
    }

    [Fact]
    public async Task A_userids_write_naming_other_users_is_refused_by_the_relay_and_joining_still_registers()
    {
        await using var lab = await StartAsync();
        var (alice, bob) = (lab.Add("alice"), lab.Add("bob"));
        lab.MeetInRoom(alice);
        var registered = UserIds(alice);
        // The text keeps alice's own ID in front, so what the relay objects to is the rest: two
        // other numbers and a piece that is no number.
        RelayOf(alice).SetRoomProperties(new Dictionary<string, object?> { [RelayAnchorManager.UserIdsKey] = $"{registered},5,not-an-id,12" });
        lab.RunUntil(() => SystemLines(alice).Any(l => l.Contains("only its own user ID")), "the relay's refusal");

        Assert.Equal(registered, UserIds(alice));
        lab.RunUntilInLobby(bob);
        Run(bob, m => m.JoinRoomFromLobby("alice"));
        lab.RunUntil(() => UserIds(alice) == $"{registered},{bob.Headset.Profile.UserId}", "bob registered beside alice");
    }

    [Fact]
    public async Task A_foreign_userids_value_that_is_not_text_is_replaced_by_the_next_registration()
    {
        await using var lab = await StartAsync();
        var (alice, bob) = (lab.Add("alice"), lab.Add("bob"));
        lab.MeetInRoom(alice);
        RelayOf(alice).SetRoomProperties(new Dictionary<string, object?> { [RelayAnchorManager.UserIdsKey] = 42 });
        // Bob may join only once 42 stands in the room, or he would append to alice's text instead
        // of meeting the foreign value. `Equals` compares the boxed number by value.
        lab.RunUntil(() => Equals(RelayOf(alice).CurrentRoom!.CustomProperties[RelayAnchorManager.UserIdsKey], 42), "the foreign value");

        Assert.Empty(RelayAnchorManager.GetUserList(alice.World));
        lab.RunUntilInLobby(bob);
        Run(bob, m => m.JoinRoomFromLobby("alice"));
        // Alice's ID is missing from the expected text: a value that is not text reads as an empty
        // list, so bob's registration starts afresh with his ID alone.
        lab.RunUntil(() => UserIds(alice) == $"{bob.Headset.Profile.UserId}", "bob registered in place of the foreign value");
        Assert.Contains("GetUserList: \"userids\" is not text but Int32; it is ignored", Lines(bob));
    }

    [Fact]
    public async Task A_nickname_with_a_comma_is_shown_on_several_lines()
    {
        await using var lab = await StartAsync();
        var alice = lab.Add("alice");
        lab.RunUntilInLobby(alice);
        // Set before the room is created, so alice enters under this name. The user list treats
        // the comma as a separator, which turns one member into two lines.
        RelayOf(alice).NickName = "smith,jane";
        Run(alice, m => m.OnCreateRoomButtonPressed());
        lab.RunUntil(() => RelayOf(alice).InRoom, "in the room");

        Assert.Equal("Users:\n- smith\n- jane", Manager(alice).UserListText);
    }
}
