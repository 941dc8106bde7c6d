using System.Globalization;
using System.Numerics;
using Corvane.App.Anchors;
using Corvane.App.Passthrough;
using Corvane.App.Session;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Platform.Multiplayer;

namespace Corvane.App.App;

/// <summary>
/// The in-world control panel of a co-location scene: the lobby panel (create room, find room, the room list),
/// the menu panel of in-room operations, the connection status, the room label and the user list. The session
/// manager shows and fills it; its buttons call the operations below.
/// </summary>
public sealed partial class SharedAnchorControlPanel : Behaviour
{
    public static readonly Color IconWhite = new(1f, 1f, 1f, 1f);
    public static readonly Color IconGreen = new(0f, 1f, 0f, 1f);

    /// <summary>The panel attaches itself to this point at its first run.</summary>
    public Transform? referencePoint;

    /// <summary>Name of the networked cube template the spawn button creates.</summary>
    public string cubePrefab = "";

    /// <summary>Builds one room-list row: a button whose first text widget shows the room's name.</summary>
    public Template? roomLayoutPanelRowPrefab;

    /// <summary>Where spawned cubes appear.</summary>
    public Transform? spawnPoint;

    public GameObject? menuPanel;
    public GameObject? lobbyPanel;

    /// <summary>The room list; parent of the rows.</summary>
    public GameObject? roomLayoutPanel;

    public Button? createRoomButton;
    public Button? joinRoomButton;
    public Image? anchorIcon;
    public TextWidget? pageText;
    public TextWidget? statusText;
    public TextWidget? renderStyleText;
    public TextWidget? roomText;
    public TextWidget? userText;

    /// <summary>The rows the room list shows now.</summary>
    public List<GameObject> lobbyRowList = new();

    private bool _isCreateMode;

    // The mode the render label shows, so the label follows the manager's mode however it changes.
    private CoLocAvatarVisualization? _shownVisualization;

    // The connection state the status label shows: the label is rewritten only when the state changes.
    private ClientState? _shownState;

    public TextWidget RoomText => roomText!;

    public TextWidget UserText => userText!;

    /// <summary>Placement mode as this panel's toggle last set it.</summary>
    public bool IsCreateMode => _isCreateMode;

    private IMultiplayerService Relay => World.Services.Get<IMultiplayerService>();

    // The scene builds the panel before the controller, the session manager and the passthrough manager, and
    // its buttons may be pressed before it first runs: each is looked up when first needed.
    private readonly Collaborator<SampleController> _controller;
    private readonly Collaborator<SharedAnchorLoader> _loader;
    private readonly Collaborator<CoLocatedPassthroughManager> _passthroughManager;
    private readonly Collaborator<RelayAnchorManager> _sessionManager;

    public SharedAnchorControlPanel()
    {
        _controller = new(this);
        _loader = new(this);
        _passthroughManager = new(this);
        _sessionManager = new(this);
    }

    /// <summary>The session manager the lobby's buttons talk to.</summary>
    public RelayAnchorManager? SessionManager => _sessionManager.Value;

    private SampleController Controller =>
        _controller.Value ?? throw new InvalidOperationException("The scene has no SampleController.");

    private SharedAnchorLoader? Loader => _loader.Value;

    private CoLocatedPassthroughManager? PassthroughManager => _passthroughManager.Value;

    private void Log(string message) => Controller.Log(message);

    protected override void OnStart()
    {
        Transform.SetParent(referencePoint, worldPositionStays: false);
        Transform.LocalPosition = Vector3.Zero;
        Transform.LocalRotation = Quaternion.Identity;
        ShowVisualization();
        ToggleRoomButtons(false);
    }

    protected override void OnUpdate()
    {
        var state = Relay.State;
        if (statusText is not null && state != _shownState)
        {
            statusText.Text = "Status: " + state;
            _shownState = state;
        }
        if (PassthroughManager?.visualization != _shownVisualization) ShowVisualization();
    }

    public void OnCreateModeButtonPressed()
    {
        Log("OnCreateModeButtonPressed");
        if (_isCreateMode)
        {
            Controller.EndPlacementMode();
            if (anchorIcon is not null) anchorIcon.Color = IconWhite;
            _isCreateMode = false;
        }
        else
        {
            Controller.StartPlacementMode();
            if (anchorIcon is not null) anchorIcon.Color = IconGreen;
            _isCreateMode = true;
        }
    }

    public void OnLoadAnchorsButtonPressed()
    {
        Log("OnLoadAnchorsButtonPressed");
        if (Loader is not { } loader) return;
        if (Controller.cachedAnchorSample) loader.LoadLastUsedCachedAnchor();
        else loader.LoadLocalAnchors();
    }

    public void OnSpawnCubeButtonPressed()
    {
        Log("OnSpawnCubeButtonPressed");
        SpawnCube();
    }

    /// <summary>Creates the networked cube at the spawn point; outside a room the service refuses and nothing is made.</summary>
    private void SpawnCube()
    {
        var point = spawnPoint!;
        var cube = Relay.Instantiate(cubePrefab, point.Position, point.Rotation);
        cube?.GetComponent<RelayGrabbableObject>()?.TransferOwnershipToLocalPlayer();
    }

    public void LogNext()
    {
        var log = Controller.logText;
        if (log is null) return;
        int page = log.DisplayedPage, count = log.PageCount;
        if (page < count) ShowLogPage(log, page + 1, count);
    }

    public void LogPrev()
    {
        var log = Controller.logText;
        if (log is null) return;
        int page = log.DisplayedPage;
        if (page >= 2) ShowLogPage(log, page - 1, log.PageCount);
    }

    private void ShowLogPage(TextWidget log, int page, int count)
    {
        log.PageToDisplay = page;
        if (pageText is not null) pageText.Text = string.Create(CultureInfo.InvariantCulture, $"{page}/{count}");
    }

    /// <summary>
    /// Writes the next mode into the co-located passthrough manager, which applies it: always → distance →
    /// momentum → always; from None the button goes to always.
    /// </summary>
    public void ChangeUserPassthroughVisualization()
    {
        if (PassthroughManager is not { } manager) return;
        manager.NextVisualization();
        ShowVisualization();
    }

    private void ShowVisualization()
    {
        _shownVisualization = PassthroughManager?.visualization;
        if (renderStyleText is not null && _shownVisualization is { } mode) renderStyleText.Text = "Render: " + mode;
    }

    /// <summary>Connected, the session manager loads the start menu once the disconnect is reported; otherwise it loads at once.</summary>
    public void OnReturnToMenuButtonPressed()
    {
        // The cubes this member spawned stay in the room for the others.
        RelayGrabbableObject.HandOverAll(World);
        if (Relay.IsConnected) Relay.Disconnect();
        else World.Scenes.LoadScene(0);
    }

    public void DisplayMenuPanel()
    {
        menuPanel?.SetActive(true);
        lobbyPanel?.SetActive(false);
    }

    public void DisplayLobbyPanel()
    {
        lobbyPanel?.SetActive(true);
        menuPanel?.SetActive(false);
    }

    public void ToggleRoomLayoutPanel(bool active) => roomLayoutPanel?.SetActive(active);

    public void ToggleRoomButtons(bool active)
    {
        if (createRoomButton is not null) createRoomButton.Interactable = active;
        if (joinRoomButton is not null) joinRoomButton.Interactable = active;
    }
}
