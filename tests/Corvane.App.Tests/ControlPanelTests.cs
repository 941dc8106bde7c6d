using System.Globalization;
using Corvane.App.App;
using Corvane.App.Passthrough;
using Corvane.App.Scenes;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Hosting;
using Corvane.Platform.Multiplayer;
using static Corvane.App.Tests.JoinFlowFixture;

namespace Corvane.App.Tests;

/// <summary>The control panel of a co-location scene, on headsets against embedded servers, pressed as a pointer presses.</summary>
public class ControlPanelTests
{
    [Fact]
    public async Task The_lobby_buttons_react_only_once_connected_and_create_shows_the_menu_panel()
    {
        await using var lab = await StartAsync();
        var alice = lab.Add("alice");
        lab.Fleet.Step(2); // the scene is built, and its first run asked for the connection
        var panel = Panel(alice);

        Assert.False(RelayOf(alice).IsConnected);
        // Click returns whether the button reacted. The log check below adds that the handler did
        // not run either, so a refused click leaves no trace.
        Assert.False(In(alice, panel.createRoomButton!.Click));
        Assert.False(In(alice, panel.joinRoomButton!.Click));
        Assert.DoesNotContain("OnCreateRoomButtonPressed", Lines(alice));

        lab.RunUntilInLobby(alice);
        Assert.True(panel.joinRoomButton.Reacts);
        Assert.True(In(alice, panel.createRoomButton.Click));

        Assert.Contains("OnCreateRoomButtonPressed", Lines(alice));
        Assert.True(panel.menuPanel!.ActiveSelf);
        Assert.False(panel.lobbyPanel!.ActiveSelf);
        // The panels switch within the click, but the room exists only once the server has
        // answered, so the room texts are read after this wait.
        lab.RunUntil(() => RelayOf(alice).InRoom, "alice in her room");
        Assert.Equal("Room: alice", panel.RoomText.Text);
        Assert.Contains("- alice", panel.UserText.Text);
        // The status label is written during a frame, so the change of state shows only after one
        // more step.
        lab.Fleet.Step();
        Assert.Equal("Status: Joined", panel.statusText!.Text);
    }

    [Fact]
    public async Task The_status_label_follows_every_change_of_the_connection_state()
    {
        await using var lab = await StartAsync();
        var alice = lab.Add("alice");
        lab.Fleet.Step(2);
        var panel = Panel(alice);
        lab.Fleet.Step();
        // Kept to prove that the label really moves: comparing it with the current state alone
        // would also pass if the state had never changed.
        var before = panel.statusText!.Text;
        Assert.StartsWith("Status: ", before);

        lab.RunUntilInLobby(alice);
        lab.Fleet.Step();
        Assert.Equal("Status: " + RelayOf(alice).State, panel.statusText.Text);
        Assert.NotEqual(before, panel.statusText.Text);

        Run(alice, m => m.OnCreateRoomButtonPressed());
        lab.RunUntil(() => RelayOf(alice).InRoom, "alice in her room");
        lab.Fleet.Step();
        Assert.Equal("Status: Joined", panel.statusText.Text);
    }

    [Fact]
    public async Task The_room_list_shows_only_rooms_with_members_is_replaced_whole_and_a_row_joins_its_room()
    {
        await using var lab = await StartAsync();
        var alice = lab.Add("alice");
        lab.RunUntilInLobby(alice);
        var panel = Panel(alice);

        // Room "b" has no members and must be left out, so a single row "a" remains.
        In(alice, () => panel.SetRoomList([Room("a", 2), Room("b", 0)]));
        Assert.Equal(["a"], RowNames(panel));
        lab.Fleet.Step();
        In(alice, () => panel.SetRoomList([Room("c", 1)]));
        lab.Fleet.Step();
        Assert.Equal(["c"], RowNames(panel));
        // Counts the layout's children as well as lobbyRowList: an old row dropped from the list
        // but left in the scene would show here as a second child.
        Assert.Single(panel.roomLayoutPanel!.Transform.Children);

        // Nobody has created "c" on the relay; the list entry is made up above. The row's click
        // must still end in a room of that name.
        Assert.True(In(alice, panel.lobbyRowList[0].GetComponent<Button>()!.Click));
        lab.RunUntil(() => RelayOf(alice).InRoom, "alice in room c");
        Assert.Equal("c", RelayOf(alice).CurrentRoom!.Name);
        Assert.True(panel.menuPanel!.ActiveSelf);
    }

    [Fact]
    public async Task The_placement_toggle_turns_placement_on_green_and_off_white()
    {
        await using var lab = await StartAsync();
        var alice = lab.Add("alice");
        lab.Fleet.Step();
        var panel = Panel(alice);
        var controller = Controller(alice);
        // Opens the menu panel directly, so the test needs neither a connection nor a room.
        panel.DisplayMenuPanel();

        Press(alice, panel, ControlPanelScene.PlacementButtonName);
        // The controller's mode, the panel's own flag and the icon colour are compared together,
        // since one press has to change all three.
        Assert.Equal((true, true, SharedAnchorControlPanel.IconGreen), (controller.IsPlacementMode, panel.IsCreateMode, panel.anchorIcon!.Color));
        Press(alice, panel, ControlPanelScene.PlacementButtonName);
        Assert.Equal((false, false, SharedAnchorControlPanel.IconWhite), (controller.IsPlacementMode, panel.IsCreateMode, panel.anchorIcon.Color));
    }

    [Fact]
    public async Task The_render_button_cycles_the_passthrough_managers_mode_and_its_label_follows_the_mode_however_it_changes()
    {
        await using var lab = await StartAsync();
        var alice = lab.Add("alice");
        lab.Fleet.Step(2);
        var panel = Panel(alice);
        panel.DisplayMenuPanel();
        var manager = In(alice, () => CoLocatedPassthroughManager.Instance!);
        Assert.Equal("Render: " + manager.visualization, panel.renderStyleText!.Text);

        // Sets a known starting mode behind the panel's back. The press goes on from the manager's
        // value, here from Momentum round to Always, and not from what the label last showed.
        manager.visualization = CoLocAvatarVisualization.MomentumPassthrough;
        Press(alice, panel, ControlPanelScene.VisualizationButtonName);
        Assert.Equal(CoLocAvatarVisualization.AlwaysPassthrough, manager.visualization);
        // No frame is stepped after the press, so the click itself must have updated the label.
        Assert.Equal("Render: AlwaysPassthrough", panel.renderStyleText.Text);

        // Changed elsewhere (the window's V key steps the manager itself): the label catches up in the next frame.
        In(alice, manager.NextVisualization);
        lab.Fleet.Step();
        Assert.Equal("Render: DistancePassthrough", panel.renderStyleText.Text);
    }

    [Fact]
    public async Task Log_paging_stops_at_both_ends_and_shows_the_page_it_moved_to()
    {
        await using var lab = await StartAsync();
        var alice = lab.Add("alice");
        lab.Fleet.Step();
        var panel = Panel(alice);
        panel.DisplayMenuPanel();
        var log = Controller(alice).logText!;
        In(alice, () =>
        {
            // Enough lines for several pages. The log shows the newest page after them, which is
            // why the first press of "next" below has nowhere to go.
            for (int i = 0; i < 80; i++) Controller(alice).Log("line " + i);
        });
        int pages = log.PageCount;
        // With three pages or more, the last page, the one before it and the first are all
        // different, so each check below can tell a move from a stop.
        Assert.True(pages >= 3, $"{pages} pages");
        // Formatted with the invariant culture, so the expected text does not vary with the
        // machine's settings.
        string Indicator(int page) => string.Create(CultureInfo.InvariantCulture, $"{page}/{pages}");

        Press(alice, panel, ControlPanelScene.LogNextButtonName);
        Assert.Equal((pages, Indicator(pages)), (log.DisplayedPage, panel.pageText!.Text));
        Press(alice, panel, ControlPanelScene.LogPrevButtonName);
        Assert.Equal((pages - 1, Indicator(pages - 1)), (log.DisplayedPage, panel.pageText.Text));

        // Presses more often than needed. With 3 pages the log stands at 2, the first press
        // reaches 1 and the other two must stay there. The "next" after the loop then gives 2,
        // which shows that the surplus presses were not counted.
        for (int i = 0; i < pages; i++) Press(alice, panel, ControlPanelScene.LogPrevButtonName);
        Assert.Equal((1, Indicator(1)), (log.DisplayedPage, panel.pageText.Text));
        Press(alice, panel, ControlPanelScene.LogNextButtonName);
        Assert.Equal((2, Indicator(2)), (log.DisplayedPage, panel.pageText.Text));
    }

    [Fact]
    public async Task Return_to_menu_while_connected_disconnects_first_and_the_start_menu_follows_the_disconnect()
    {
        await using var lab = await StartAsync();
        var alice = lab.Add("alice");
        lab.RunUntilInLobby(alice);
        var panel = Panel(alice);

        In(alice, () => panel.OnReturnToMenuButtonPressed());
        // Right after the press no scene load is pending: the load has to wait until the relay
        // reports the disconnect.
        Assert.Null(alice.World.Scenes.PendingSceneIndex);
        Assert.Equal(CorvaneScenes.ManualCoLocation, alice.World.Scenes.ActiveSceneIndex);

        lab.RunUntil(() => alice.World.Scenes.ActiveSceneIndex == CorvaneScenes.StartMenu, "the start menu");
        // The relay callback words a requested disconnect as a failed connection too; the cause
        // ClientRequest at the end tells it apart.
        Assert.Contains("Relay::OnDisconnected: failed to connect: ClientRequest", Lines(alice));
    }

    [Fact]
    public async Task Return_to_menu_before_the_connection_loads_the_start_menu_at_once()
    {
        await using var lab = await StartAsync();
        var alice = lab.Add("alice");
        lab.Fleet.Step(2);
        Assert.False(RelayOf(alice).IsConnected);

        In(alice, () => Panel(alice).OnReturnToMenuButtonPressed());

        // No frame is stepped after the press, so the load is seen as pending and the active scene
        // is not checked.
        Assert.Equal(CorvaneScenes.StartMenu, alice.World.Scenes.PendingSceneIndex);
    }

    [Fact]
    public async Task Spawning_outside_a_room_makes_no_cube()
    {
        await using var lab = await StartAsync();
        var alice = lab.Add("alice");
        lab.RunUntilInLobby(alice);

        In(alice, () => Panel(alice).OnSpawnCubeButtonPressed());
        lab.Fleet.Step();

        // The logged press shows that the handler ran, so the missing cube means that it declined
        // to spawn one outside a room.
        Assert.Contains("OnSpawnCubeButtonPressed", Lines(alice));
        Assert.Null(alice.World.Find(NetworkedTemplates.CubeTemplate));
    }

    /// <summary>
    /// Needs a scene that is already built: step the fleet at least once after adding the headset,
    /// or there is no panel to find.
    /// </summary>
    internal static SharedAnchorControlPanel Panel(HeadsetWorld headset) =>
        headset.World.Find(ControlPanelScene.PanelName)!.GetComponent<SharedAnchorControlPanel>()!;

    /// <summary>Clicks a button of the panel with the headset's world current, as the pointer's click does.</summary>
    internal static void Press(HeadsetWorld headset, SharedAnchorControlPanel panel, string buttonName)
    {
        var button = panel.Transform.FindChild(buttonName)!.GameObject.GetComponent<Button>()!;
        // Fails at once, naming the button, if it is not ready to react; callers must show the
        // right panel first.
        Assert.True(In(headset, button.Click), $"{buttonName} did not react");
    }

    /// <summary>
    /// The last flag is true just when the member count is zero, so an empty room differs from the
    /// others in both values.
    /// </summary>
    private static RoomInfo Room(string name, int members) => new(name, members, 16, true, true, members == 0);

    /// <summary>
    /// Reads the labels a user would see, in row order, so comparisons check the order too.
    /// </summary>
    private static List<string> RowNames(SharedAnchorControlPanel panel) =>
        panel.lobbyRowList.Select(row => row.GetComponent<Button>()!.Label!.Text).ToList();
}
