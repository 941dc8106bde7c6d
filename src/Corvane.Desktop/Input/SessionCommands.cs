using Corvane.App.App;
using Corvane.App.Session;
using Corvane.Engine;
using Corvane.Platform.Multiplayer;

namespace Corvane.Desktop.Input;

/// <summary>
/// Runs the window's session keys on one headset's application, as the in-world control panel's buttons would,
/// and, given a room name, joins that room once the scene's session manager is connected and signed in. Both run
/// in the world's input phase (a pump, after the headset's own), on its main thread during its frame.
/// </summary>
public sealed class SessionCommands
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
        _ => throw new ArgumentOutOfRangeException(nameof(command), command, null),
    };

    private string CreateRoom()
    {
        if (RelayAnchorManager.Instance is not { } manager) return NoSession;
        if (MultiplayerService.Of(_world)?.CurrentRoom is { } room) return $"already in room \"{room.Name}\"";
        manager.OnCreateRoomButtonPressed();
        return "creating a room";
    }

    private string JoinRoom()
    {
        if (RelayAnchorManager.Instance is not { } manager) return NoSession;
        var relay = MultiplayerService.Of(_world);
        if (relay?.CurrentRoom is { } current) return $"already in room \"{current.Name}\"";
        var name = _room ?? FirstListedRoom(relay);
        if (name is null) return relay is { InLobby: true } ? "the lobby lists no room to join" : "not in the lobby yet";
        manager.JoinRoomFromLobby(name);
        return $"joining room \"{name}\"";
    }

    private static string? FirstListedRoom(IMultiplayerService? relay)
    {
        if (relay is null) return null;
        foreach (var room in relay.RoomList)
            if (!room.IsRemoved) return room.Name;
        return null;
    }

    private static string TogglePlacement()
    {
        if (SampleController.Instance is not { } controller) return NoSession;
        if (controller.IsPlacementMode)
        {
            controller.EndPlacementMode();
            return "placement mode off";
        }
        controller.StartPlacementMode();
        return "placement mode on: left click away from the panels places an anchor";
    }

    private const string NoSession = "this scene has no session (open a co-location scene first)";
}
