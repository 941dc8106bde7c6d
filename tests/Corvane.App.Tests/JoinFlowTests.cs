using Corvane.App.Scenes;
using Corvane.Hosting;
using Corvane.Lab.Scenarios;
using Corvane.Platform.Multiplayer;
using static Corvane.App.Tests.JoinFlowFixture;

namespace Corvane.App.Tests;

public class JoinFlowTests
{
    [Fact]
    public async Task Three_headsets_meet_in_the_first_ones_room_and_a_dropped_member_rejoins_with_userids_unchanged()
    {
        var run = await JoinScenario.RunAsync(new JoinSettings(Headsets: 3));

        Assert.Empty(run.Problems);
        Assert.All(run.AfterJoining, s => Assert.Equal("headset-1", s.Room));
        // Snapshots come in headset order, so the creator of the room, headset-1, has to be the
        // one master.
        Assert.Equal([true, false, false], run.AfterJoining.Select(s => s.IsMaster));
        // One distinct value means the userids texts match character for character, including the
        // order of the IDs.
        Assert.Single(run.AfterJoining.Select(s => s.UserIds).Distinct());
        Assert.Equal(3, run.AfterJoining[0].UserIds!.Split(',').Length);
        // The order in which members are listed is left open: lines are sorted first, and ordinal
        // sorting puts "-" before "U", so the header ends up last. The next assertion pins the
        // header to the top.
        Assert.All(run.AfterJoining, s => Assert.Equal(
            ["- headset-1", "- headset-2", "- headset-3", "Users:"], s.UserList.Split('\n').Order(StringComparer.Ordinal)));
        Assert.All(run.AfterJoining, s => Assert.StartsWith("Users:\n", s.UserList));
        // Pairs each headset's text before the drop with its text after the rejoin, so an ID that
        // was added twice, lost or moved would show.
        Assert.Equal(run.AfterJoining.Select(s => s.UserIds), run.AfterRejoining.Select(s => s.UserIds));
        Assert.All(run.AfterRejoining, s => Assert.Equal(ClientState.Joined, s.ClientState));
    }

    [Fact]
    public async Task A_lab_meeting_another_process_at_its_server_joins_its_room_as_users_of_its_own()
    {
        await using var server = await EmbeddedServices.StartAsync(Path.Combine(Path.GetTempPath(), "corvane-meet-" + Guid.NewGuid().ToString("N")));
        await using var window = await StartAsync(server.Endpoints);
        var other = window.Add("headset-1");
        window.RunUntilInLobby(other);
        Run(other, m => m.JoinRoomFromLobby("meet"));
        window.RunUntil(() => RelayOf(other).InRoom, "the other process's headset in the room");

        var run = await JoinScenario.RunAsync(new JoinSettings(Headsets: 2) { Server = server.Endpoints, Room = "meet" });

        Assert.Empty(run.Problems);
        Assert.All(run.AfterJoining, s => Assert.Equal(("meet", false), (s.Room, s.IsMaster)));
        Assert.All(run.AfterJoining, s => Assert.Equal(3, s.UserIds!.Split(',').Distinct().Count()));
        Assert.All(run.AfterJoining, s => Assert.Equal(
            ["- headset-1", "- lab-1", "- lab-2", "Users:"], s.UserList.Split('\n').Order(StringComparer.Ordinal)));
    }

    [Fact]
    public async Task The_seventeenth_headset_is_refused_and_stays_in_the_lobby()
    {
        var run = await JoinScenario.RunAsync(new JoinSettings(Headsets: 17));

        Assert.Empty(run.Problems);
        // The last snapshot belongs to the seventeenth headset; the sixteen before it fill the
        // room, and the refused one must not appear among the 16 IDs either.
        var refused = run.AfterJoining[^1];
        Assert.Null(refused.Room);
        Assert.Equal(ClientState.JoinedLobby, refused.ClientState);
        Assert.Equal(16, run.AfterJoining.Count(s => s.Room == "headset-1"));
        Assert.Equal(16, run.AfterJoining[0].UserIds!.Split(',').Length);
    }

    [Fact]
    public async Task Members_joining_in_the_same_frame_all_end_up_in_userids()
    {
        await using var lab = await StartAsync();
        var headsets = Enumerable.Range(1, 6).Select(i => lab.Add($"member-{i}")).ToArray();
        lab.RunUntilInLobby(headsets);
        Run(headsets[0], m => m.OnCreateRoomButtonPressed());
        lab.RunUntil(() => RelayOf(headsets[0]).InRoom, "the host in its room");

        // No waiting happens between these joins, so the five members' additions to userids
        // compete with each other. An update that overwrote another would leave an ID missing, and
        // the wait below would not be met.
        foreach (var joiner in headsets.Skip(1)) Run(joiner, m => m.JoinRoomFromLobby("member-1"));
        var ids = headsets.Select(h => Manager(h).PlatformUserId).ToHashSet();
        // A headset whose userids is still null counts as not ready, and the set comparison
        // ignores the order in which the IDs arrived.
        lab.RunUntil(() => headsets.All(h => UserIds(h) is { } text && ids.SetEquals(Session.UserIdsText.Parse(text))),
            "every member's ID in every member's userids");
    }

    [Fact]
    public async Task A_member_who_leaves_leaves_the_user_list_but_keeps_its_id_in_userids()
    {
        await using var lab = await StartAsync();
        var (alice, bob) = (lab.Add("alice"), lab.Add("bob"));
        lab.MeetInRoom(alice, bob);
        var idsWithBob = UserIds(alice);

        lab.Fleet.Remove(bob);
        // Waits for alice's own log line, because bob's removal has to reach her before her list
        // can change.
        lab.RunUntil(() => Logged(alice, "Relay::OnPlayerLeftRoom: player left room: bob"), "bob's leaving seen by alice");

        Assert.Equal("Users:\n- alice", Manager(alice).UserListText);
        Assert.Equal(idsWithBob, UserIds(alice));
    }

    /// <summary>
    /// The two flags are the expected pending calls: the manual flow schedules neither, the
    /// automatic flow a send, the cached flow a reshare.
    /// </summary>
    [Theory]
    [InlineData(CorvaneScenes.ManualCoLocation, false, false)]
    [InlineData(CorvaneScenes.AutomaticCoLocation, true, false)]
    [InlineData(CorvaneScenes.CachedCoLocation, false, true)]
    public async Task A_newcomer_schedules_the_flows_timed_reaction_a_second_later(int scene, bool sends, bool reshares)
    {
        await using var lab = await StartAsync();
        var (host, newcomer) = (lab.Add("host", scene), lab.Add("newcomer", scene));
        lab.RunUntilInLobby(host, newcomer);
        Run(host, m => m.OnCreateRoomButtonPressed());
        lab.RunUntil(() => RelayOf(host).InRoom, "the host in its room");
        Run(newcomer, m => m.JoinRoomFromLobby("host"));
        // The pending calls are inspected straight after this line appears, since they wait just a
        // second before they run.
        lab.RunUntil(() => Logged(host, "Relay::OnPlayerEnteredRoom: new player joined room: newcomer"), "the newcomer seen by the host");

        var manager = Manager(host);
        Assert.Equal(sends, In(host, () => manager.IsInvoking(nameof(manager.WaitToSendAnchor))));
        Assert.Equal(reshares, In(host, () => manager.IsInvoking(nameof(manager.WaitToReshareAnchor))));
    }

    [Fact]
    public async Task In_the_automatic_flow_the_master_shares_its_anchor_one_second_after_a_member_entered_not_before()
    {
        await using var lab = await StartAsync();
        var (host, newcomer) = (lab.Add("host", CorvaneScenes.AutomaticCoLocation), lab.Add("newcomer", CorvaneScenes.AutomaticCoLocation));
        lab.MeetInRoom(host);
        // The anchor must exist before the newcomer enters, so that the second measured below is
        // not mixed up with the time the anchor takes.
        lab.RunUntil(() => Controller(host).colocationAnchor is not null, "the master's anchor");
        lab.RunUntilInLobby(newcomer);
        Run(newcomer, m => m.JoinRoomFromLobby("host"));
        lab.RunUntil(() => Logged(host, "Relay::OnPlayerEnteredRoom: new player joined room: newcomer"), "the newcomer seen by the host");

        // The cast rounds down to whole frames, so this stays at or below 0.9 s. With frames of
        // 1/72 s, for example, it would be 64 frames or 0.89 s, and the 14 frames of the second
        // step would bring it to 1.08 s, just past the due time.
        lab.Fleet.Step((int)(0.9f / HeadsetFleet.FrameDuration));
        Assert.False(Logged(host, "OnShareButtonPressed"));
        lab.Fleet.Step((int)(0.2f / HeadsetFleet.FrameDuration));
        Assert.True(Logged(host, "OnShareButtonPressed"));
    }

    [Fact]
    public async Task In_the_automatic_flow_every_member_makes_its_head_pose_object_and_only_the_master_places_the_anchor()
    {
        await using var lab = await StartAsync();
        var (host, guest) = (lab.Add("host", CorvaneScenes.AutomaticCoLocation), lab.Add("guest", CorvaneScenes.AutomaticCoLocation));
        lab.MeetInRoom(host, guest);
        lab.RunUntil(() => new[] { host, guest }.All(h => AvatarObjects(h) >= 2), "both head-pose objects on both headsets");
        // The wait above ends as soon as two objects exist; ten more frames give a surplus one
        // time to appear before the exact count.
        lab.Fleet.Step(10);

        foreach (var headset in new[] { host, guest })
            Assert.Equal(2, AvatarObjects(headset));
        Assert.Contains(Lines(host), l => l.StartsWith("PlaceAnchorAtRoot: root: ", StringComparison.Ordinal));
        Assert.DoesNotContain(Lines(guest), l => l.StartsWith("PlaceAnchorAtRoot: root: ", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_master_that_drops_and_rejoins_makes_neither_a_second_head_pose_object_nor_a_second_anchor()
    {
        await using var lab = await StartAsync();
        var (host, guest) = (lab.Add("host", CorvaneScenes.AutomaticCoLocation), lab.Add("guest", CorvaneScenes.AutomaticCoLocation));
        lab.MeetInRoom(host, guest);
        lab.RunUntil(() => new[] { host, guest }.All(h => AvatarObjects(h) >= 2), "both head-pose objects on both headsets");
        var anchor = Controller(host).colocationAnchor;

        host.Relay.SimulateConnectionLoss();
        // The log still holds the line from the first join, so the rejoin is recognised by the
        // second one.
        lab.RunUntil(() => Lines(host).Count(l => l.StartsWith("Relay::OnJoinedRoom: ", StringComparison.Ordinal)) == 2, "the host's rejoin");
        // Sixty further frames let a repeated spawn or anchor placement show up before the counts
        // are taken.
        lab.Fleet.Step(60);

        foreach (var headset in new[] { host, guest })
            Assert.Equal(2, AvatarObjects(headset));
        Assert.Single(Lines(host), l => l.StartsWith("PlaceAnchorAtRoot: root: ", StringComparison.Ordinal));
        Assert.Same(anchor, Controller(host).colocationAnchor);
        Assert.Equal(["- guest", "- host", "Users:"], Manager(host).UserListText.Split('\n').Order(StringComparer.Ordinal));
    }

    private static int AvatarObjects(Hosting.HeadsetWorld headset) =>
        headset.World.RootObjects.Count(o => o.Name == Session.RelayAnchorManager.AvatarRelayTemplate);
}
