using System.Numerics;
using Corvane.App.Anchors;
using Corvane.App.App;
using Corvane.App.Scenes;
using Corvane.App.Session;
using Corvane.Desktop.Input;
using Corvane.Engine;
using Corvane.Headset.Tracking;
using Corvane.Hosting;
using Corvane.Hosting.Tests.Support;

namespace Corvane.Desktop.Tests.Input;

/// <summary>
/// The window's way into a room: --room, and the C, J and P keys, which click the control panel's own buttons,
/// run on headsets booted as the window boots them, against embedded servers.
/// </summary>
public sealed class SessionCommandsTests : ScratchLabTest
{
    [Fact]
    public void A_room_name_takes_every_headset_into_that_room_and_the_automatic_flow_aligns_them()
    {
        var first = Boot("alice", CorvaneScenes.AutomaticCoLocation, "lab", origin: 1);
        var second = Boot("bob", CorvaneScenes.AutomaticCoLocation, "lab", origin: 2);
        // Guards the final comparison: had the frames agreed from the start, the small
        // disagreement measured after alignment would prove nothing.
        Assert.True(Disagreement(first.World, second.World).MaxDistanceMillimetres > 100, "the tracking origins should differ before alignment");

        RunUntil(() => Aligned(first.World) && Aligned(second.World), "both headsets aligned");
        // Lets the aligned frames settle, and gives a repeated room join time to show up in the
        // log.
        Lab.Fleet.Step(120);

        Assert.All([first.World, second.World], h => Assert.Equal("lab", h.Relay.CurrentRoom?.Name));
        // Exactly one headset is the master client; the other one is picked below to check that a
        // member's session has started too.
        Assert.Single([first.World, second.World], h => h.Relay.IsMasterClient);
        var member = first.World.Relay.IsMasterClient ? second.World : first.World;
        Assert.True(Manager(member).IsSessionStarted);
        var disagreement = Disagreement(first.World, second.World);
        // Compared with more than 100 mm before alignment, the two frames must now agree within 1
        // mm and 0.1 degrees.
        Assert.True(disagreement is { MaxDistanceMillimetres: < 1f, HeadingDegrees: < 0.1f }, $"frames disagree by {disagreement}");
        // Joined once each: the room join is not repeated frame after frame.
        Assert.All([first.World, second.World], h => Assert.Equal(1, Count(h, "JoinRoomFromLobby: Room Name: lab")));
    }

    [Fact]
    public void The_master_leaves_with_L_the_other_keeps_the_frame_and_with_R_it_comes_back_without_aligning_again()
    {
        var first = Boot("alice", CorvaneScenes.AutomaticCoLocation, "meet", origin: 1);
        var second = Boot("bob", CorvaneScenes.AutomaticCoLocation, "meet", origin: 2);
        RunUntil(() => Aligned(first.World) && Aligned(second.World), "both headsets aligned");
        var (master, other) = first.World.Relay.IsMasterClient ? (first, second) : (second, first);

        Press(other.Commands, SessionCommand.ComeBack);
        Assert.Equal("already in room \"meet\"", other.Commands.Notice);
        Press(master.Commands, SessionCommand.LeaveRoom);
        Assert.Equal("left room \"meet\"; R comes back", master.Commands.Notice);
        RunUntil(() => !master.World.Relay.InRoom && other.World.Relay.IsMasterClient, "the other headset the master");
        RunUntil(() => master.World.Relay.InLobby, "the one that left back in the lobby");
        Press(master.Commands, SessionCommand.ComeBack);
        RunUntil(() => master.World.Relay.InRoom, "back in the room");
        Lab.Fleet.Step(120);

        Assert.Equal((1, 1), (master.Commands.Leaves, master.Commands.ComeBacks));
        var disagreement = Disagreement(first.World, second.World);
        Assert.True(disagreement is { MaxDistanceMillimetres: < 1f, HeadingDegrees: < 0.1f }, $"frames disagree by {disagreement}");
        Assert.All([first.World, second.World], h => Assert.Equal(1, Count(h, "Corvane: RealignRoutine: finished alignment!")));
    }

    [Fact]
    public void The_keys_create_a_room_join_the_first_listed_room_and_place_an_anchor_in_placement_mode()
    {
        var driver = new DesktopInputDriver();
        // Without a room name nothing joins by itself, so both headsets wait in the lobby for a
        // key.
        var host = Boot("host", CorvaneScenes.ManualCoLocation, room: null, origin: 1, driver);
        var guest = Boot("guest", CorvaneScenes.ManualCoLocation, room: null, origin: 2);
        RunUntil(() => SignedInInLobby(host.World) && SignedInInLobby(guest.World), "both headsets in the lobby");

        // Pressed before any room exists, to get the notice. The same key succeeds below, once the
        // host's room is listed.
        Press(guest.Commands, SessionCommand.JoinRoom);
        Assert.Equal("the room list shows no room to join", guest.Commands.Notice);

        Press(host.Commands, SessionCommand.CreateRoom);
        RunUntil(() => host.World.Relay.InRoom, "the host in its room");
        // The new room carries the name of the host's profile.
        Assert.Equal("host", host.World.Relay.CurrentRoom!.Name);
        // Being in the room on the host's side does not mean that the guest's list shows it yet,
        // so the list is awaited before the key is pressed again.
        RunUntil(() => guest.World.Relay.RoomList.Any(r => r.Name == "host"), "the room listed in the guest's lobby");
        Press(guest.Commands, SessionCommand.JoinRoom);
        RunUntil(() => guest.World.Relay.InRoom, "the guest in the host's room");
        Assert.Equal("host", guest.World.Relay.CurrentRoom!.Name);
        Press(host.Commands, SessionCommand.CreateRoom);
        Assert.Equal("already in room \"host\"", host.Commands.Notice);

        Press(host.Commands, SessionCommand.TogglePlacement);
        Assert.True(Controller(host.World).IsPlacementMode);
        Assert.Equal(SharedAnchorControlPanel.IconGreen, Panel(host.World).anchorIcon!.Color);
        // The cursor low over the floor, away from the panels, and a left click.
        var floor = new MousePointer(Vector3.Normalize(new Vector3(0f, -0.8f, 0.6f)), new Vector2(0f, 0.6f));
        // The direction already has length 1 (0.64 + 0.36) and points about 53 degrees downwards.
        // Two frames of aiming come first, so the hand is in place before the trigger goes down.
        Drive(driver, new DesktopInput(Vector3.Zero, Vector2.Zero, floor, 0f, Trigger: false, Grip: false), 2);
        Drive(driver, new DesktopInput(Vector3.Zero, Vector2.Zero, floor, 0f, Trigger: true, Grip: false), 2);
        Drive(driver, DesktopInput.Idle, 1);
        // The trigger was held for two frames, yet only one anchor may appear: a held trigger is
        // one click.
        Assert.Single(host.World.World.RootObjects, o => o.GetComponent<SharedAnchor>() is not null);

        Press(host.Commands, SessionCommand.TogglePlacement);
        Assert.False(Controller(host.World).IsPlacementMode);
        Assert.Equal(SharedAnchorControlPanel.IconWhite, Panel(host.World).anchorIcon!.Color);
        // One log entry for each of the two toggles shows that a key press clicks the panel's
        // button once.
        Assert.Equal(2, Count(host.World, "Corvane: OnCreateModeButtonPressed"));
    }

    [Theory]
    [InlineData(nameof(SessionCommand.CreateRoom))]
    [InlineData(nameof(SessionCommand.JoinRoom))]
    [InlineData(nameof(SessionCommand.TogglePlacement))]
    public void In_the_start_menu_a_key_does_nothing_and_says_why(string commandName)
    {
        var command = Enum.Parse<SessionCommand>(commandName);
        // A room name is passed on purpose: the assertion on IsConnected then also shows that a
        // name alone starts no connection from the start menu.
        var headset = Boot("alice", CorvaneScenes.StartMenu, "lab", origin: 1);
        Lab.Fleet.Step(30);

        Press(headset.Commands, command);

        Assert.Contains("no control panel", headset.Commands.Notice);
        Assert.Equal(CorvaneScenes.StartMenu, headset.World.World.Scenes.ActiveSceneIndex);
        Assert.False(headset.World.Relay.IsConnected);
        // An unavailable command is answered with a notice and must not count as an error.
        Assert.DoesNotContain(headset.World.World.Log.Entries, e => e.Level == LogLevel.Error);
    }

    private (HeadsetWorld World, SessionCommands Commands) Boot(string name, int scene, string? room, int origin, DesktopInputDriver? driver = null)
    {
        var world = Lab.AddHeadset(new HeadsetSetup { ProfileName = name, Scene = scene, OriginSeed = origin, WorldSeed = origin, Driver = driver });
        return (world, new SessionCommands(world.World, room));
    }

    /// <summary>
    /// One frame is enough for the notice or a panel change to be checked right after. Effects that
    /// depend on the relay, such as being in a room, need RunUntil.
    /// </summary>
    private void Press(SessionCommands commands, SessionCommand command)
    {
        commands.Request(command);
        Lab.Fleet.Step();
    }

    private void Drive(DesktopInputDriver driver, DesktopInput input, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            // Set before the step, so that the frame about to run sees this input.
            driver.Input = input;
            Lab.Fleet.Step();
        }
    }

    /// <summary>
    /// Turns a false result into an exception that names the awaited condition. The limit counts
    /// simulated frame time, not the wall clock.
    /// </summary>
    private void RunUntil(Func<bool> done, string what)
    {
        if (!Lab.Fleet.RunUntil(done, maxSeconds: 30)) throw new TimeoutException($"Not within 30 s of frame time: {what}");
    }

    /// <summary>
    /// The lobby check comes first and short-circuits, so Manager is looked up only once the
    /// headset is in a lobby. A user id of 0 counts as not signed in yet.
    /// </summary>
    private static bool SignedInInLobby(HeadsetWorld headset) => headset.Relay.InLobby && Manager(headset).PlatformUserId != 0;

    /// <summary>
    /// Gives false while the object, its component or a live anchor is missing, so it can be polled
    /// from the first frame.
    /// </summary>
    private static bool Aligned(HeadsetWorld headset) =>
        headset.World.Find(CoLocationScene.AlignmentName)?.GetComponent<AlignPlayer>()?.CurrentAlignmentAnchor.IsAlive() == true;

    /// <summary>
    /// Throws if the scene has no session manager, so call it only after a co-location scene has
    /// loaded.
    /// </summary>
    private static RelayAnchorManager Manager(HeadsetWorld headset) =>
        headset.World.Find(CoLocationScene.SessionManagerName)!.GetComponent<RelayAnchorManager>()!;

    private static SharedAnchorControlPanel Panel(HeadsetWorld headset) =>
        headset.World.Find(ControlPanelScene.PanelName)!.GetComponent<SharedAnchorControlPanel>()!;

    private static SampleController Controller(HeadsetWorld headset) =>
        headset.World.Find(CoLocationScene.ControllerName)!.GetComponent<SampleController>()!;

    /// <summary>
    /// Both world-to-physical transforms are measured against the room of the first headset.
    /// </summary>
    private static FrameDisagreement Disagreement(HeadsetWorld a, HeadsetWorld b) =>
        FrameDisagreement.Measure(a.Headset.Room, a.Headset.WorldToPhysical, b.Headset.WorldToPhysical);

    /// <summary>
    /// Searches the whole log since boot, so an expected count includes everything the headset did
    /// earlier in the test.
    /// </summary>
    private static int Count(HeadsetWorld headset, string text) =>
        headset.World.Log.Entries.Count(e => e.Message.Contains(text, StringComparison.Ordinal));
}
