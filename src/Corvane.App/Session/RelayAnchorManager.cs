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

    public static RelayAnchorManager? Instance
    {
        get => SingleInstance<RelayAnchorManager>.Value;
        private set => SingleInstance<RelayAnchorManager>.Value = value;
    }

    private IMultiplayerService Relay => World.Services.Get<IMultiplayerService>();

    private static SampleController Controller =>
        SampleController.Instance ?? throw new InvalidOperationException("The scene has no SampleController.");

    private static void Log(string message) => Controller.Log(message);

    protected override void OnCreate()
    {
        if (Instance is not null)
        {
            _isDuplicate = true;
            Destroy(this);
            return;
        }
        Instance = this;
        SubscribeToRelay();
    }

    protected override void OnStart()
    {
        if (_isDuplicate) return;
        Relay.ConnectUsingSettings();
        LogSystemVersion();
        RequestPlatformIdentity();
        PrepareNoOpPacket();
    }

    protected override void OnDestroy()
    {
        if (!_isDuplicate) UnsubscribeFromRelay();
    }
}
