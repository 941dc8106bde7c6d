using System.Numerics;
using Corvane.Engine;

namespace Corvane.Platform.Multiplayer;

/// <summary>
/// A room-based realtime multiplayer service as the application sees it. Every event is raised on the world's
/// main thread during its frame. Operations that cannot run now (not connected, not in a room, …) return
/// false and do nothing; their outcome otherwise arrives through the events.
/// </summary>
public interface IMultiplayerService
{
    ClientState State { get; }

    /// <summary>Connected to the server (in the lobby, a room, or neither).</summary>
    bool IsConnected { get; }

    bool InLobby { get; }

    bool InRoom { get; }

    /// <summary>This client is the master client of its room (its lowest active actor).</summary>
    bool IsMasterClient { get; }

    /// <summary>The region the server serves; empty before the first connection.</summary>
    string CloudRegion { get; }

    /// <summary>The local member's nickname; setting it (at any time) tells the room.</summary>
    string NickName { get; set; }

    /// <summary>The room this client is in; null outside a room.</summary>
    IRoom? CurrentRoom { get; }

    /// <summary>This client as a member of its room; null outside a room.</summary>
    IRoomMember? LocalMember { get; }

    /// <summary>This client's actor number in its room; 0 outside a room.</summary>
    int LocalActorNumber { get; }

    /// <summary>The lobby's rooms as last heard; empty outside the lobby.</summary>
    IReadOnlyList<RoomInfo> RoomList { get; }

    /// <summary>Connects with the stored settings.</summary>
    bool ConnectUsingSettings();

    /// <summary>Reconnects when needed and rejoins the last room as the same member (while it is kept inactive there).</summary>
    bool ReconnectAndRejoin();

    /// <summary>Leaves the room for good and disconnects; <see cref="Disconnected"/> follows with <see cref="DisconnectCause.ClientRequest"/>.</summary>
    void Disconnect();

    bool JoinLobby();

    bool LeaveLobby();

    /// <summary>Joins the named room, creating it with <paramref name="options"/> if it does not exist.</summary>
    bool JoinOrCreateRoom(string roomName, RoomOptions options);

    /// <summary>Leaves the room for good; <see cref="LeftRoom"/> and then <see cref="ConnectedToMaster"/> follow.</summary>
    bool LeaveRoom();

    /// <summary>
    /// Sets room properties (text, bytes, int, long, float, double, bool, arrays of them; null removes a key).
    /// With <paramref name="expectedValues"/> the update applies only if each listed key holds its expected
    /// value (null: absent); otherwise nothing is applied and <see cref="RoomPropertiesSetFailed"/> reports it.
    /// An applied change reaches every member, this one included, through <see cref="RoomPropertiesUpdated"/>.
    /// </summary>
    bool SetRoomProperties(IReadOnlyDictionary<string, object?> properties, IReadOnlyDictionary<string, object?>? expectedValues = null);

    /// <summary>
    /// Creates a networked object from the template <paramref name="templateName"/> (which carries a
    /// <see cref="NetworkView"/>), owned by this client; every member, later joiners included, creates it too.
    /// Null outside a room or for an unknown template.
    /// </summary>
    GameObject? Instantiate(string templateName, Vector3 position, Quaternion rotation);

    /// <summary>Destroys a networked object this client owns, everywhere.</summary>
    bool Destroy(GameObject networkedObject);

    event Action? ConnectedToMaster;

    event Action<DisconnectCause>? Disconnected;

    event Action? JoinedLobby;

    event Action? LeftLobby;

    /// <summary>The lobby's rooms: every listed room, then those that went away (marked removed, 0 members).</summary>
    event Action<IReadOnlyList<RoomInfo>>? RoomListUpdated;

    /// <summary>This client created the room it joins; <see cref="JoinedRoom"/> follows.</summary>
    event Action? CreatedRoom;

    /// <summary>In a room (also after a rejoin); the room's objects and buffered calls follow.</summary>
    event Action? JoinedRoom;

    event Action<RoomFailure, string>? JoinRoomFailed;

    event Action? LeftRoom;

    /// <summary>Another member came in (new or rejoining).</summary>
    event Action<IRoomMember>? MemberEntered;

    /// <summary>Another member left for good, or dropped (then <see cref="IRoomMember.IsInactive"/> is set).</summary>
    event Action<IRoomMember>? MemberLeft;

    /// <summary>The master client changed; null when no member is active.</summary>
    event Action<IRoomMember?>? MasterClientSwitched;

    event Action<IRoomMember>? MemberNickNameChanged;

    /// <summary>The properties that changed (a null value: removed).</summary>
    event Action<IReadOnlyDictionary<string, object?>>? RoomPropertiesUpdated;

    /// <summary>A property update of this client was refused: the keys it tried and why.</summary>
    event Action<IReadOnlyList<string>, string>? RoomPropertiesSetFailed;
}
