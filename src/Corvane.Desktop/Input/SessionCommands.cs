using Corvane.App.App;
using Corvane.App.Scenes;
using Corvane.App.Session;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Platform.Multiplayer;

namespace Corvane.Desktop.Input;

/// <summary>
/// Runs the window's session keys on one headset's application by clicking the control panel's own buttons, so
/// a key does exactly what pointing the ray at the button and pulling the trigger does; and, given a room name,
/// joins that room once the scene's session manager is connected and signed in. Both run in the world's input
/// phase (a pump, after the headset's own), on its main thread during its frame.
/// </summary>
internal sealed class SessionCommands
{
    private readonly World _world;
    private readonly string? _room;
    private readonly Queue<SessionCommand> _pending = new();

    /// <summary>The session manager that has already been sent into the room: a new scene's manager joins again.</summary>
    private RelayAnchorManager? _joinedWith;

    public SessionCommands(World world, string? room)
    {
        _world = world;
        _room = room;
        world.AddPump(Pump);
    }

    /// <summary>How long, in the world's time, a notice stays worth showing.</summary>
    public const float NoticeSeconds = 4f;

    /// <summary>What the last command did, or why it did nothing; empty before any.</summary>
    public string Notice { get; private set; } = "";

    /// <summary>When <see cref="Notice"/> was given, in the world's time since start.</summary>
    public float NoticeTime { get; private set; }

    /// <summary>The notice while it is recent, else empty.</summary>
    public string RecentNotice => _world.Time.TimeSinceStart - NoticeTime <= NoticeSeconds ? Notice : "";

    /// <summary>Runs <paramref name="command"/> in the world's next frame.</summary>
    public void Request(SessionCommand command) => _pending.Enqueue(command);

    private void Pump()
    {
        JoinTheRoomOnceSignedIn();
        while (_pending.TryDequeue(out var command)) Tell(Run(command));
    }

    private void Tell(string notice)
    {
        Notice = notice;
        NoticeTime = _world.Time.TimeSinceStart;
    }

    private void JoinTheRoomOnceSignedIn()
    {
        if (_room is null || RelayAnchorManager.Instance is not { } manager || ReferenceEquals(manager, _joinedWith)) return;
        var relay = MultiplayerService.Of(_world);
        if (relay is null) return;
        if (relay.InRoom)
        {
            // In a room already (the keys were quicker): this manager's session needs no join of its own.
            _joinedWith = manager;
            return;
        }
        // Joined before the identity arrives, the room would list this user as ID 0 until it does.
        if (!relay.InLobby || manager.PlatformUserId == 0) return;
        _joinedWith = manager;
        manager.JoinRoomFromLobby(_room);
        Tell($"joining room \"{_room}\"");
    }

    private string Run(SessionCommand command) => command switch
    {
        SessionCommand.CreateRoom => CreateRoom(),
        SessionCommand.JoinRoom => JoinRoom(),
        SessionCommand.TogglePlacement => TogglePlacement(),
        SessionCommand.NextVisualization or SessionCommand.TogglePassthroughDots or SessionCommand.ToggleDirectional =>
            PassthroughCommands.Run(_world, command),
        SessionCommand.LeaveRoom => LeaveRoom(),
        SessionCommand.ComeBack => ComeBack(),
        _ => throw new ArgumentOutOfRangeException(nameof(command), command, null),
    };

    private SharedAnchorControlPanel? Panel() =>
        _world.Find(ControlPanelScene.PanelName)?.GetComponent<SharedAnchorControlPanel>();

    private string CreateRoom()
    {
        if (Panel() is not { } panel) return NoPanel;
        if (InRoomNotice() is { } inRoom) return inRoom;
        var button = panel.createRoomButton;
        if (button is null || !button.Reacts) return NotYetConnected;
        button.Click();
        return "creating a room";
    }

    /// <summary>Clicks the room list's row of the --room room, or else its first row.</summary>
    private string JoinRoom()
    {
        if (Panel() is not { } panel) return NoPanel;
        if (InRoomNotice() is { } inRoom) return inRoom;
        var rows = panel.lobbyRowList.Where(row => row.IsAlive() && row.GetComponent<Button>() is { Reacts: true }).ToList();
        var row = rows.FirstOrDefault(r => _room is not null && r.GetComponent<Button>()!.Label?.Text == _room) ?? rows.FirstOrDefault();
        if (row is null)
            return MultiplayerService.Of(_world) is { InLobby: true } ? "the room list shows no room to join" : "not in the lobby yet";
        var button = row.GetComponent<Button>()!;
        button.Click();
        return $"joining room \"{button.Label?.Text}\"";
    }

    private string TogglePlacement()
    {
        if (Panel() is not { } panel) return NoPanel;
        var button = panel.menuPanel?.Transform.FindChild(ControlPanelScene.PlacementButtonName)?.GameObject.GetComponent<Button>();
        if (button is null || !button.Reacts) return "placement mode is on the menu panel: join or create a room first";
        button.Click();
        return panel.IsCreateMode
            ? "placement mode on: left click away from the panels places an anchor"
            : "placement mode off";
    }

    /// <summary>The room this headset left with the leave key, until it comes back.</summary>
    private string? _leftRoom;

    /// <summary>How often this headset left the room with the leave key, and came back.</summary>
    public int Leaves { get; private set; }
    public int ComeBacks { get; private set; }

    private string LeaveRoom()
    {
        var relay = MultiplayerService.Of(_world);
        if (relay?.CurrentRoom is not { } room) return "not in a room";
        // The cubes this headset spawned stay in the room for the others.
        RelayGrabbableObject.HandOverAll(_world);
        if (!relay.LeaveRoom()) return "the relay cannot leave the room now";
        _leftRoom = room.Name;
        Leaves++;
        return $"left room \"{room.Name}\"; R comes back";
    }

    private string ComeBack()
    {
        if (InRoomNotice() is { } inRoom) return inRoom;
        if (_leftRoom is null) return "this headset has not left a room (L leaves one)";
        var relay = MultiplayerService.Of(_world);
        if (relay is not { InLobby: true } || RelayAnchorManager.Instance is not { } manager) return "not back in the lobby yet";
        manager.JoinRoomFromLobby(_leftRoom);
        ComeBacks++;
        return $"coming back into room \"{_leftRoom}\"";
    }

    private string? InRoomNotice() =>
        MultiplayerService.Of(_world)?.CurrentRoom is { } room ? $"already in room \"{room.Name}\"" : null;

    private const string NoPanel = "this scene has no control panel (open a co-location scene first)";
    private const string NotYetConnected = "not connected yet: the create button reacts once the relay is reached";
}
