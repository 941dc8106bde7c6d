using Corvane.App.Anchors;
using Corvane.App.App;
using Corvane.Engine;
using Corvane.Platform.Multiplayer;

namespace Corvane.App.Session;

/// <summary>
/// The session manager: connects to the multiplayer service, fetches the platform identity, creates and joins
/// rooms by name, reacts to the room's events, keeps the room's user registry and speaks the anchor-UUID
/// protocol. It sits on a scene object with a network view, so the same manager exists on every member's
/// headset and receives the others' remote calls.
/// </summary>
public sealed partial class RelayAnchorManager : Behaviour
{
    /// <summary>The in-world control panel; may be absent, and every use checks.</summary>
    public SharedAnchorControlPanel? controlPanel;

    /// <summary>Join the service's lobby after connecting, which makes the room list arrive.</summary>
    public bool useRelayMatchmaking = true;

    private bool _isDuplicate;

    public static RelayAnchorManager? Instance => SingleInstance<RelayAnchorManager>.Value;

    private IMultiplayerService Relay => World.Services.Get<IMultiplayerService>();

    /// <summary>The scene creates the controller before the manager, so it is resolved at creation.</summary>
    private SampleController? _controller;

    /// <summary>The loader the controller adds beside itself, which may be created after the manager: resolved at the first run.</summary>
    private SharedAnchorLoader? _loader;

    private SampleController Controller =>
        _controller.IsAlive() ? _controller : throw new InvalidOperationException("The scene has no SampleController.");

    private void Log(string message) => Controller.Log(message);

    protected override void OnCreate()
    {
        _isDuplicate = !World.Singletons.ClaimOrDestroy(this);
        if (_isDuplicate) return;
        _controller = World.Singletons.Collaborator<SampleController>(this);
        SubscribeToRelay();
    }

    protected override void OnStart()
    {
        if (_isDuplicate) return;
        _loader = World.Singletons.Collaborator<SharedAnchorLoader>(this);
        Relay.ConnectUsingSettings();
        LogSystemVersion();
        RequestPlatformIdentity();
        PrepareNoOpPacket();
    }

    protected override void OnUpdate()
    {
        if (!_isDuplicate) CheckRoomRestoration();
    }

    protected override void OnDestroy()
    {
        if (!_isDuplicate) UnsubscribeFromRelay();
    }
}
