using Corvane.App.Scenes;
using Corvane.App.Session;
using Corvane.Headset.Identity;
using Corvane.Hosting;
using static Corvane.App.Tests.JoinFlowFixture;

namespace Corvane.App.Tests;

public class RelayAnchorManagerTests
{
    [Fact]
    public async Task First_run_connects_logs_the_runtime_version_fetches_the_identity_and_prepares_the_no_op_packet()
    {
        await using var lab = await StartAsync();
        var alice = lab.Add("alice");
        lab.RunUntilInLobby(alice);

        var lines = Lines(alice);
        Assert.Equal("System version: Corvane Simulated Runtime 1.0.0", lines[0]);
        Assert.Contains("PackUuid: packing uuid: ffffffff-ffff-ffff-ffff-ffffffffffff", lines);
        // The message between the two ends is left unchecked; only the outcome and the request
        // type are fixed.
        Assert.Contains(lines, l => l.StartsWith("GetLoggedInUserCallback: success with message: ", StringComparison.Ordinal) &&
            l.EndsWith(" type: UserGetSignedInUser", StringComparison.Ordinal));
        Assert.Contains($"GetLoggedInUserCallback: platform user name: alice platform id: {alice.Headset.Profile.UserId}", lines);
        Assert.Contains(lines, l => l.StartsWith("Relay::OnConnectedToMaster: successfully connected to relay: ", StringComparison.Ordinal));
        Assert.Equal("alice", RelayOf(alice).NickName);
    }

    /// <summary>
    /// Creating a room whose name is taken enters the existing one, so two members with the same
    /// nickname end up together.
    /// </summary>
    [Fact]
    public async Task Nickname_alice_creates_the_room_alice_and_a_second_alice_enters_it()
    {
        await using var lab = await StartAsync();
        var (first, second) = (lab.Add("alice"), lab.Add("alice2"));
        lab.RunUntilInLobby(first, second);
        // Set only after the sign-in, which writes the profile name, here alice2, into NickName
        // and would overwrite an earlier value.
        RelayOf(second).NickName = "alice";

        Run(first, m => m.OnCreateRoomButtonPressed());
        lab.RunUntil(() => RelayOf(first).InRoom, "alice in her room");
        Run(second, m => m.OnCreateRoomButtonPressed());
        lab.RunUntil(() => RelayOf(second).InRoom, "the second alice in a room");

        Assert.Equal("alice", RelayOf(first).CurrentRoom!.Name);
        Assert.Equal("alice", RelayOf(second).CurrentRoom!.Name);
        Assert.Contains("Relay::OnCreatedRoom: created room: alice", Lines(first));
        // The second press logs an attempt to create but no created room, which shows that it
        // joined the first alice's room. The exact list below also rules out a second attempt.
        Assert.DoesNotContain(Lines(second), l => l.StartsWith("Relay::OnCreatedRoom", StringComparison.Ordinal));
        Assert.Equal(["JoinRoomFromLobby: attempting to create room: alice", "Relay::OnJoinedRoom: joined room: alice"],
            Lines(second).Where(l => l.StartsWith("JoinRoomFromLobby", StringComparison.Ordinal) || l.StartsWith("Relay::OnJoinedRoom", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task Without_an_identity_the_create_button_names_room_and_nickname_TestUser_and_registers_id_0()
    {
        await using var lab = await StartAsync();
        var nobody = lab.Add("nobody", options: new HeadsetSetup
        {
            ProfileName = "nobody",
            Identity = new IdentitySettings { FailureText = "service unavailable" },
        });
        lab.RunUntil(() => RelayOf(nobody).InLobby && Logged(nobody, "GetLoggedInUserCallback: failed with error: service unavailable"),
            "in the lobby without an identity");

        Run(nobody, m => m.OnCreateRoomButtonPressed());
        lab.RunUntil(() => RelayOf(nobody).InRoom && UserIds(nobody) is not null, "in a room");

        var name = RelayOf(nobody).NickName;
        Assert.Matches("^TestUser([0-9]|[1-9][0-9]{1,2})$", name);
        Assert.Equal(name, RelayOf(nobody).CurrentRoom!.Name);
        Assert.Equal("0", UserIds(nobody));
    }

    [Fact]
    public async Task An_identity_with_user_id_0_warns_that_shared_anchors_will_not_work_and_still_names_the_member()
    {
        await using var lab = await StartAsync();
        var unentitled = lab.Add("unentitled", options: new HeadsetSetup
        {
            ProfileName = "unentitled",
            Identity = new IdentitySettings { Unentitled = true },
        });
        lab.RunUntil(() => Logged(unentitled, "You are not authenticated to use this app. Shared anchors will not work."), "the warning");

        Assert.Equal(0ul, Manager(unentitled).PlatformUserId);
        Assert.Equal("unentitled", RelayOf(unentitled).NickName);
    }

    [Fact]
    public async Task Create_pressed_before_the_connection_asks_for_one_and_has_no_other_effect()
    {
        await using var lab = await StartAsync();
        var early = lab.Add("early");
        // A single step brings the scene up but leaves the relay unconnected, which is the state
        // the press needs.
        lab.Fleet.Step();
        Assert.False(RelayOf(early).IsConnected);

        Run(early, m => m.OnCreateRoomButtonPressed());
        lab.RunUntilInLobby(early);
        // Thirty more frames in the lobby give a remembered press time to act, so the checks below
        // show that it was dropped and not merely late.
        lab.Fleet.Step(30);

        Assert.Equal(["OnCreateRoomButtonPressed", "Attempting to reconnect and rejoin a room"],
            Lines(early).SkipWhile(l => l != "OnCreateRoomButtonPressed").Take(2));
        Assert.False(RelayOf(early).InRoom);
        Assert.DoesNotContain(Lines(early), l => l.StartsWith("JoinRoomFromLobby", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Find_tells_how_many_rooms_the_panel_lists_and_shows_the_room_list()
    {
        await using var lab = await StartAsync();
        var (alice, bob, carol) = (lab.Add("alice"), lab.Add("bob"), lab.Add("carol"));
        lab.RunUntilInLobby(alice, bob, carol);
        var panel = ControlPanelTests.Panel(carol);
        // Hidden first, so that the panel being active at the end can only come from the find
        // button.
        panel.ToggleRoomLayoutPanel(false);
        Run(alice, m => m.OnCreateRoomButtonPressed());
        Run(bob, m => m.OnCreateRoomButtonPressed());
        // The reported number is that of the rows in carol's panel, so both rooms must have
        // reached her list before she presses.
        lab.RunUntil(() => panel.lobbyRowList.Count == 2, "both rooms listed for carol");

        Run(carol, m => m.OnFindRoomButtonPressed());

        // No frame runs between the press and this read, so the message is still the last line.
        Assert.Equal("There are currently 2 rooms in the lobby", Lines(carol)[^1]);
        Assert.True(panel.roomLayoutPanel!.ActiveSelf);
    }

    [Fact]
    public async Task An_identity_that_arrives_after_the_join_replaces_the_0_it_registered()
    {
        await using var lab = await StartAsync();
        var late = lab.Add("late", options: new HeadsetSetup
        {
            ProfileName = "late",
            // Long enough in frame time for the join to come first however slowly the relay answers.
            Identity = new IdentitySettings { ReplyDelaySeconds = 30f },
        });
        lab.RunUntil(() => RelayOf(late).InLobby, "in the lobby");
        Run(late, m => m.JoinRoomFromLobby("meeting"));
        lab.RunUntil(() => UserIds(late) is not null, "registered in the room");
        Assert.Equal("0", UserIds(late));

        var id = late.Headset.Profile.UserId;
        lab.RunUntil(() => UserIds(late) == id.ToString(), "the real ID registered in place of 0", maxSeconds: 60);
        Assert.Equal("late", RelayOf(late).NickName);
    }

    [Fact]
    public async Task Without_matchmaking_no_lobby_is_joined_but_create_still_works()
    {
        await using var lab = await StartAsync();
        var alice = lab.Add("alice");
        // One step, so that the manager exists but has not connected yet; switched off later, the
        // flag could miss the lobby join.
        lab.Fleet.Step();
        Manager(alice).useRelayMatchmaking = false;
        // The lobby is never reached here, so the wait is for the connection and the logged
        // identity, which gives the room its name.
        lab.RunUntil(() => Logged(alice, $"GetLoggedInUserCallback: platform user name: alice platform id: {alice.Headset.Profile.UserId}")
            && RelayOf(alice).IsConnected, "connected with an identity");
        lab.Fleet.Step(30);
        Assert.False(RelayOf(alice).InLobby);

        Run(alice, m => m.OnCreateRoomButtonPressed());
        lab.RunUntil(() => RelayOf(alice).InRoom, "in her room");
        Assert.Equal("alice", RelayOf(alice).CurrentRoom!.Name);
    }

    [Fact]
    public async Task Resuming_reconnects_and_rejoins_when_connected_and_connects_afresh_when_not()
    {
        await using var lab = await StartAsync();
        var alice = lab.Add("alice");
        lab.MeetInRoom(alice);

        // Pausing and resuming run no frame in between, so the message is the last line logged;
        // the 30 frames after it let the rejoin play out.
        alice.World.SetApplicationPaused(true);
        alice.World.SetApplicationPaused(false);
        Assert.Equal("Application Un-paused: Attempting to reconnect and rejoin a relay room", Lines(alice)[^1]);
        lab.Fleet.Step(30);
        Assert.True(RelayOf(alice).InRoom);

        var bob = lab.Add("bob");
        // Stepped once only, so bob is not connected yet and resuming takes the other branch.
        lab.Fleet.Step();
        bob.World.SetApplicationPaused(true);
        bob.World.SetApplicationPaused(false);
        Assert.Contains("Application Un-paused: Connecting to a relay server. Please join or create a room.", Lines(bob));
    }

    [Fact]
    public async Task A_requested_disconnect_returns_to_the_start_menu()
    {
        await using var lab = await StartAsync();
        var alice = lab.Add("alice");
        lab.MeetInRoom(alice);

        RelayOf(alice).Disconnect();
        lab.RunUntil(() => alice.World.Scenes.ActiveSceneIndex == CorvaneScenes.StartMenu, "back at the start menu");
        // ClientRequest is the cause given for a disconnect the client asked for; the message has
        // the same wording as for a failed connection.
        Assert.Contains("Relay::OnDisconnected: failed to connect: ClientRequest", Lines(alice));
        Assert.NotNull(alice.World.Find(StartMenuScene.MenuPanelName));
    }

    [Fact]
    public async Task Session_start_reaches_the_members_present_and_not_a_later_joiner()
    {
        await using var lab = await StartAsync();
        var (alice, bob, carol) = (lab.Add("alice"), lab.Add("bob"), lab.Add("carol"));
        lab.MeetInRoom(alice, bob);

        // Carol is running but outside the room at this point. Alice's own flag is set within the
        // call, before any frame, while bob's has to travel over the relay.
        Run(alice, m => m.SessionStart());
        Assert.True(Manager(alice).IsSessionStarted);
        lab.RunUntil(() => Manager(bob).IsSessionStarted, "bob's session started");

        lab.RunUntilInLobby(carol);
        Run(carol, m => m.JoinRoomFromLobby("alice"));
        lab.RunUntil(() => RelayOf(carol).InRoom, "carol in the room");
        // Gives a start kept for late joiners time to arrive, so that the flag staying false means
        // none was sent to her.
        lab.Fleet.Step(30);
        Assert.False(Manager(carol).IsSessionStarted);
    }
}
