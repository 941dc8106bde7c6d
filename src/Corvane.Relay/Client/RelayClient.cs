using Corvane.Engine;
using Corvane.Platform.Multiplayer;
using Corvane.Relay.Client.Session;
using Corvane.Relay.Transport;

namespace Corvane.Relay.Client;

/// <summary>
/// The multiplayer service of one world. What the server sends waits in the transport until the world's
/// pump, which delivers it with the world current, during its frame; the same pump sends the state streams
/// of the views this client owns at the settings' send rate. Wire one into a world with <see cref="Attach(World, RelaySettings)"/>.
/// </summary>
public sealed partial class RelayClient : IMultiplayerService, INetworkViewHost, IDisposable
{
    private readonly World _world;
    private readonly RelayClientSession _session;
    private readonly Action _pump;
    private bool _disposed;

    private RelayClient(World world, RelaySettings settings, Func<IClientTransport> createTransport)
    {
        _world = world;
        _session = new RelayClientSession(settings, createTransport);
        ListenToSession();
        _pump = Pump;
        _sendInterval = 1.0 / settings.SendRate;
    }

    /// <summary>
    /// Makes a client for <paramref name="world"/> that connects over UDP and registers it as the world's
    /// <see cref="IMultiplayerService"/> and <see cref="INetworkViewHost"/>, with its pump.
    /// </summary>
    public static RelayClient Attach(World world, RelaySettings settings) => Attach(world, settings, createTransport: null);

    /// <summary>As <see cref="Attach(World, RelaySettings)"/>, over the transports <paramref name="createTransport"/> makes (UDP when null).</summary>
    internal static RelayClient Attach(World world, RelaySettings settings, Func<IClientTransport>? createTransport)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(settings);
        createTransport ??= () => new LiteNetClientTransport(settings.DisconnectTimeoutMs);
        var client = new RelayClient(world, settings, createTransport);
        world.Services.Register<IMultiplayerService>(client);
        world.Services.Register<INetworkViewHost>(client);
        world.Services.Register(client);
        world.AddPump(client._pump);
        return client;
    }

    /// <summary>The longest room name the relay accepts, in UTF-8 bytes.</summary>
    public static int MaxRoomNameBytes => Protocol.ProtocolLimits.Default.MaxNameBytes;

    /// <summary>The longest host a redirect to another relay node can carry, in UTF-8 bytes.</summary>
    public static int MaxRedirectHostBytes => Protocol.ProtocolLimits.Default.MaxNameBytes;

    /// <summary>The most members a client accepts in a room.</summary>
    public static int MaxRoomMembers => Protocol.ProtocolLimits.Default.MaxMembers;

    public RelaySettings Settings => _session.Settings;

    public ClientState State => _session.State;

    public bool IsConnected => _session.IsConnected;

    public bool InLobby => _session.InLobby;

    public bool InRoom => _session.IsInRoom;

    public bool IsMasterClient => InRoom && _session.Room!.MasterActorNumber == _session.LocalActorNumber;

    public string CloudRegion => _session.CloudRegion;

    /// <summary>The relay node this client is connected (or connecting) to: the configured server, or in a cluster the node of its room.</summary>
    public Server.RelayNodeAddress Node => _session.Node;

    public string NickName
    {
        get => _session.NickName;
        set => _session.SetNickName(value);
    }

    public IRoom? CurrentRoom => InRoom ? _session.Room : null;

    public IRoomMember? LocalMember => InRoom ? _session.Room!.LocalMember : null;

    public int LocalActorNumber => InRoom ? _session.LocalActorNumber : 0;

    public IReadOnlyList<RoomInfo> RoomList => _session.RoomList;

    public bool ConnectUsingSettings() => _session.Connect();

    public bool ReconnectAndRejoin() => _session.ReconnectAndRejoin();

    public void Disconnect() => _session.Disconnect();

    public bool JoinLobby() => _session.JoinLobby();

    public bool LeaveLobby() => _session.LeaveLobby();

    public bool JoinOrCreateRoom(string roomName, RoomOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (string.IsNullOrEmpty(roomName))
        {
            _world.Log.Warning("RelayClient: a room needs a name");
            return false;
        }
        return _session.JoinOrCreateRoom(roomName, options);
    }

    public bool LeaveRoom() => _session.LeaveRoom();

    public bool SetRoomProperties(IReadOnlyDictionary<string, object?> properties, IReadOnlyDictionary<string, object?>? expectedValues = null)
    {
        ArgumentNullException.ThrowIfNull(properties);
        foreach (var (key, value) in properties.Concat(expectedValues ?? new Dictionary<string, object?>()))
        {
            if (string.IsNullOrEmpty(key) || !Protocol.ValueCodec.IsSupported(value))
            {
                _world.Log.Error($"RelayClient: room property '{key}' of type {value?.GetType().Name} cannot be sent; nothing was changed");
                return false;
            }
        }
        return _session.SetRoomProperties(new(properties), expectedValues is null ? null : new(expectedValues));
    }

    // The application's events are the session's own, raised once its mirror and this client's objects are up to date.
    public event Action? ConnectedToMaster { add => _session.ConnectedToMaster += value; remove => _session.ConnectedToMaster -= value; }
    public event Action<DisconnectCause>? Disconnected { add => _session.Disconnected += value; remove => _session.Disconnected -= value; }
    public event Action? JoinedLobby { add => _session.JoinedLobby += value; remove => _session.JoinedLobby -= value; }
    public event Action? LeftLobby { add => _session.LeftLobby += value; remove => _session.LeftLobby -= value; }
    public event Action<IReadOnlyList<RoomInfo>>? RoomListUpdated { add => _session.RoomListUpdated += value; remove => _session.RoomListUpdated -= value; }
    public event Action? CreatedRoom { add => _session.CreatedRoom += value; remove => _session.CreatedRoom -= value; }
    public event Action? JoinedRoom { add => _session.JoinedRoom += value; remove => _session.JoinedRoom -= value; }
    public event Action<RoomFailure, string>? JoinRoomFailed { add => _session.JoinRoomFailed += value; remove => _session.JoinRoomFailed -= value; }
    public event Action? LeftRoom { add => _session.LeftRoom += value; remove => _session.LeftRoom -= value; }
    public event Action<IRoomMember>? MemberEntered { add => _session.MemberEntered += value; remove => _session.MemberEntered -= value; }
    public event Action<IRoomMember>? MemberLeft { add => _session.MemberLeft += value; remove => _session.MemberLeft -= value; }
    public event Action<IRoomMember?>? MasterClientSwitched { add => _session.MasterClientSwitched += value; remove => _session.MasterClientSwitched -= value; }
    public event Action<IRoomMember>? MemberNickNameChanged { add => _session.MemberNickNameChanged += value; remove => _session.MemberNickNameChanged -= value; }
    public event Action<IReadOnlyDictionary<string, object?>>? RoomPropertiesUpdated { add => _session.RoomPropertiesUpdated += value; remove => _session.RoomPropertiesUpdated -= value; }
    public event Action<IReadOnlyList<string>, string>? RoomPropertiesSetFailed { add => _session.RoomPropertiesSetFailed += value; remove => _session.RoomPropertiesSetFailed -= value; }

    /// <summary>
    /// Cuts the connection as a network failure would, for the lab and tests: the server keeps the member
    /// inactive for its time-to-live and this client reports a timeout.
    /// </summary>
    public void SimulateConnectionLoss() => _session.SimulateConnectionLoss();

    /// <summary>Leaves the room, closes the connection at once and takes the client out of its world.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _world.RemovePump(_pump);
        _session.Close();
        if (_world.Services.TryGet<RelayClient>(out var registered) && registered == this)
        {
            _world.Services.Remove<IMultiplayerService>();
            _world.Services.Remove<INetworkViewHost>();
            _world.Services.Remove<RelayClient>();
        }
    }

    private void Pump()
    {
        using var current = _world.MakeCurrent();
        _session.Poll();
        SendStreams();
    }
}
