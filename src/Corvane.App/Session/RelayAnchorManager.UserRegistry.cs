using System.Text;
using Corvane.App.App;
using Corvane.Engine;
using Corvane.Platform.Multiplayer;

namespace Corvane.App.Session;

public sealed partial class RelayAnchorManager
{
    /// <summary>The room property holding the registered platform user IDs.</summary>
    public const string UserIdsKey = "userids";

    public const char Separator = UserIdsText.Separator;

    /// <summary>Refused writes of "userids" in a row after which registering gives up.</summary>
    public const int MaxUserIdsWriteAttempts = 16;

    private readonly HashSet<string> _usernameList = new();

    /// <summary>IDs this member writes into "userids"; kept until the room's value holds them all.</summary>
    private readonly HashSet<ulong> _userIdsToRegister = new();
    private int _userIdsWriteAttempts;

    /// <summary>This member registered 0 in the current room and has its real ID now: the 0 goes when the ID is written.</summary>
    private bool _dropUnknownUserId;
    private bool _registeredUnknownUserId;

    /// <summary>The user list as the control panel shows it.</summary>
    public string UserListText { get; private set; } = "";

    /// <summary>The platform user IDs registered in the current room; empty outside a room or before any was registered.</summary>
    public static HashSet<ulong> GetUserList(World world)
    {
        var text = CurrentUserIdsText(world);
        return text is null ? new HashSet<ulong>() : UserIdsText.Parse(text, piece => LogSkippedUserId(world, nameof(GetUserList), piece));
    }

    /// <summary>The registered user IDs as text, one per piece; pieces that are not a user ID are left out.</summary>
    public static string[] GetUsers(World world)
    {
        var text = CurrentUserIdsText(world);
        world.Log.Info("GetUsers: " + text);
        if (text is null) return [];
        var pieces = new List<string>();
        foreach (var piece in UserIdsText.Split(text))
        {
            if (UserIdsText.TryParseId(piece, out _)) pieces.Add(piece);
            else LogSkippedUserId(world, nameof(GetUsers), piece);
        }
        return pieces.ToArray();
    }

    /// <summary>The "userids" value of the current room, or null when there is none.</summary>
    public static string? CurrentUserIdsText(World world) => AsUserIdsText(world, StoredUserIds(world));

    /// <summary>A stored "userids" value as text; a value of another type is logged and read as none.</summary>
    private static string? AsUserIdsText(World world, object? value)
    {
        if (value is null or string) return (string?)value;
        LogForeignValue(world, "GetUserList: \"" + UserIdsKey + "\" is not text but " + value.GetType().Name + "; it is ignored");
        return null;
    }

    /// <summary>The "userids" value of the current room as it is stored, of whatever type; null when there is none.</summary>
    private static object? StoredUserIds(World world)
    {
        if (!world.Services.TryGet<IMultiplayerService>(out var relay)) return null;
        var room = relay.CurrentRoom;
        return room is not null && room.CustomProperties.TryGetValue(UserIdsKey, out var value) ? value : null;
    }

    private static void LogSkippedUserId(World world, string operation, string piece) =>
        LogForeignValue(world, operation + ": skipping a user ID that is not a number: \"" + piece + "\"");

    /// <summary>A value written by a foreign client: reported on screen when the controller is there.</summary>
    private static void LogForeignValue(World world, string message)
    {
        if (world.Singletons.Get<SampleController>() is { } controller) controller.Log(message);
        else world.Log.Warning(message);
    }

    /// <summary>
    /// Adds the ID to the room's "userids" unless it is registered already. A member without an identity yet
    /// registers 0 and says so; when its ID arrives the ID replaces that 0, and the room's anchors are shared with it.
    /// </summary>
    private void AddUserToUserListState(ulong userId)
    {
        if (userId == 0)
        {
            _registeredUnknownUserId = true;
            Log("AddUserToUserListState: this headset has no platform user ID yet and is registered as 0; " +
                "anchors are shared with it as soon as its ID arrives");
        }
        else if (_registeredUnknownUserId)
        {
            _registeredUnknownUserId = false;
            _dropUnknownUserId = true;
        }
        _userIdsToRegister.Add(userId);
        _userIdsWriteAttempts = 0;
        RegisterPendingUserIds();
    }

    private void RegisterPendingUserIds()
    {
        // The write expects the value as stored, so a foreign value that is not text is replaced, not expected absent forever.
        var expected = StoredUserIds(World);
        var text = AsUserIdsText(World, expected);
        var userList = text is null ? new HashSet<ulong>() : UserIdsText.Parse(text, piece => LogSkippedUserId(World, nameof(AddUserToUserListState), piece));
        bool changed = false;
        foreach (var userId in _userIdsToRegister) changed |= userList.Add(userId);
        if (_dropUnknownUserId) changed |= userList.Remove(0);
        if (!changed)
        {
            _userIdsToRegister.Clear();
            _dropUnknownUserId = false;
            return;
        }
        _userIdsWriteAttempts++;
        SaveUserList(userList, expected);
    }

    /// <summary>
    /// Writes the set as the room's "userids", expecting the value it was built from: when another member wrote
    /// in between, the service refuses the write and <see cref="OnRoomPropertiesSetFailed"/> builds it again.
    /// </summary>
    private void SaveUserList(HashSet<ulong> userList, object? expected)
    {
        var relay = World.Services.Get<IMultiplayerService>();
        var properties = new Dictionary<string, object?> { [UserIdsKey] = UserIdsText.Format(userList) };
        var expectedValues = new Dictionary<string, object?> { [UserIdsKey] = expected };
        relay.SetRoomProperties(properties, expectedValues);
    }

    private void OnRoomPropertiesSetFailed(IReadOnlyList<string> keys, string message)
    {
        OnRoomDataRestoreRefused(keys);
        if (!keys.Contains(UserIdsKey) || _userIdsToRegister.Count == 0) return;
        if (_userIdsWriteAttempts >= MaxUserIdsWriteAttempts)
        {
            Log("AddUserToUserListState: giving up after " + _userIdsWriteAttempts + " refused writes of " + UserIdsKey + ": " + message);
            _userIdsToRegister.Clear();
            _dropUnknownUserId = false;
            return;
        }
        RegisterPendingUserIds();
    }

    /// <summary>Once "userids" holds every ID this member registers, nothing is left to retry.</summary>
    private void ForgetRegisteredUserIds()
    {
        if (_userIdsToRegister.Count == 0 || CurrentUserIdsText(World) is not { } text) return;
        var registered = UserIdsText.Parse(text);
        if (!_userIdsToRegister.IsSubsetOf(registered) || (_dropUnknownUserId && registered.Contains(0))) return;
        _userIdsToRegister.Clear();
        _dropUnknownUserId = false;
    }

    private void AddToUsernameList(string username)
    {
        if (_usernameList.Add(username)) UpdateUsernameListDebug();
    }

    private void RemoveFromUsernameList(string username)
    {
        if (_usernameList.Remove(username)) UpdateUsernameListDebug();
    }

    /// <summary>
    /// The session lost its room: who is there is not known until it is back, so the panel lists nobody rather than
    /// the members it last saw, and the room label says it is being rejoined.
    /// </summary>
    private void ForgetRoomWhileReconnecting()
    {
        _usernameList.Clear();
        UserListText = "Users:";
        if (controlPanel is null) return;
        controlPanel.UserText.Text = UserListText;
        if (_lastJoin is var (room, _)) controlPanel.RoomText.Text = $"Room: {room} (reconnecting)";
    }

    private void UpdateUsernameListDebug()
    {
        var text = new StringBuilder("Users:");
        foreach (var piece in string.Join(",", _usernameList).Split(',')) text.Append("\n- ").Append(piece);
        UserListText = text.ToString();
        if (controlPanel is not null) controlPanel.UserText.Text = UserListText;
    }
}
