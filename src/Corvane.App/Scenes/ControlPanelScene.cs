using System.Numerics;
using Corvane.App.App;
using Corvane.App.Session;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.App.Scenes;

/// <summary>
/// The control panel of a co-location scene, to the user's left: the connection status near the top, then either the
/// lobby panel (create room, find rooms, the room list) or the menu panel (the room, placement mode, anchors,
/// the cube, log paging, the passthrough visualisation, the way back to the start menu, the user list), under a title
/// naming the scene's flow.
/// Canvas units are millimetres; texts are sized to be read from where the user stands.
/// </summary>
public static class ControlPanelScene
{
    public const string PanelName = "ControlPanel";
    public const string ReferencePointName = "ControlPanelPoint";
    public const string SpawnPointName = "CubeSpawnPoint";

    /// <summary>The template of one room-list row: a button whose label names the room it joins.</summary>
    public const string RoomRowTemplate = "RoomListRow";

    public const string CreateRoomButtonName = "CreateRoomButton";
    public const string FindRoomButtonName = "FindRoomButton";
    public const string PlacementButtonName = "PlacementButton";
    public const string LoadAnchorsButtonName = "LoadAnchorsButton";
    public const string SpawnCubeButtonName = "SpawnCubeButton";
    public const string ReturnToMenuButtonName = "ReturnToMenuButton";
    public const string VisualizationButtonName = "VisualizationButton";
    public const string LogPrevButtonName = "LogPrevButton";
    public const string LogNextButtonName = "LogNextButton";

    private const float TitleFontSize = 34f;
    private const float FontSize = 30f;
    private const float ButtonFontSize = 28f;
    private static readonly Vector2 CanvasSize = new(560f, 580f);
    private const float ContentWidth = 520f;
    private static readonly Vector2 HalfButton = new(254f, 56f);
    private static readonly Vector2 WideButton = new(ContentWidth, 56f);
    private static readonly Vector2 RowSize = new(496f, 52f);
    private const float LeftColumn = -133f;
    private const float RightColumn = 133f;

    /// <summary>
    /// Ahead of the user at boot and well to the left, below eye height, square to the boot heading so its text is not
    /// foreshortened. At 0.6 m ahead a millimetre of panel is about 0.6 px of a 1280 × 720 view: the 28–34 mm texts
    /// are 17–20 px high. The panel keeps to the view's left third and below its upper 45 % (where the window's room
    /// map docks), leaving the middle of the view to the room and the people in it.
    /// </summary>
    private static readonly Vector3 PanelPosition = new(-0.72f, 1.353f, 0.6f);

    /// <summary>Where cubes are spawned: ahead of the user at boot, at waist height.</summary>
    private static readonly Vector3 SpawnPosition = new(0f, 1.0f, 0.45f);

    private static readonly Color ListBackground = new(0.03f, 0.04f, 0.05f, 0.9f);

    public static void RegisterTemplates(World world) => world.Templates.Register(RoomRowTemplate, BuildRoomRow);

    /// <summary>Adds the panel, its reference point on the player root and the cube's spawn point.</summary>
    public static SharedAnchorControlPanel Add(World world, Transform player, TextWidget logPageText, string title)
    {
        var point = world.CreateObject(ReferencePointName).Transform;
        point.SetParent(player, worldPositionStays: false);
        point.LocalPosition = PanelPosition;

        var spawn = world.CreateObject(SpawnPointName).Transform;
        spawn.SetParent(player, worldPositionStays: false);
        spawn.LocalPosition = SpawnPosition;

        var canvas = Panels.AddCanvas(world, PanelName, point, Vector3.Zero, CanvasSize);
        var panel = canvas.AddComponent<SharedAnchorControlPanel>();
        panel.referencePoint = point;
        panel.spawnPoint = spawn;
        panel.cubePrefab = NetworkedTemplates.CubeTemplate;
        panel.roomLayoutPanelRowPrefab = world.Templates.Get(RoomRowTemplate);
        panel.pageText = logPageText;
        var heading = Panels.AddText(canvas, "Title", new Vector2(0f, 256f), new Vector2(ContentWidth, 44f), title, TitleFontSize);
        heading.Color = Panels.TitleText;
        Panels.AddRule(canvas, "TitleRule", 230f, ContentWidth);
        panel.statusText = Panels.AddText(canvas, "StatusText", new Vector2(0f, 208f), new Vector2(ContentWidth, 36f), "Status: ", FontSize);

        var lobby = Panels.AddChild(canvas, "LobbyPanel", Vector2.Zero);
        AddLobby(panel, lobby);
        var menu = Panels.AddChild(canvas, "MenuPanel", Vector2.Zero);
        AddMenu(panel, menu);
        panel.lobbyPanel = lobby;
        panel.menuPanel = menu;
        menu.SetActive(false);
        return panel;
    }

    private static void AddLobby(SharedAnchorControlPanel panel, GameObject lobby)
    {
        panel.createRoomButton = Panels.AddButton(lobby, CreateRoomButtonName, "Create room", new Vector2(LeftColumn, 150f), HalfButton,
            () => panel.SessionManager?.OnCreateRoomButtonPressed(), ButtonFontSize);
        panel.joinRoomButton = Panels.AddButton(lobby, FindRoomButtonName, "Find rooms", new Vector2(RightColumn, 150f), HalfButton,
            () => panel.SessionManager?.OnFindRoomButtonPressed(), ButtonFontSize);
        var header = Panels.AddText(lobby, "RoomsHeader", new Vector2(0f, 100f), new Vector2(ContentWidth, 36f), "Rooms (point at one to join it)",
            ButtonFontSize);
        header.Color = Panels.MutedText;

        var list = Panels.AddChild(lobby, "RoomList", new Vector2(0f, -101f));
        var frame = list.AddComponent<Image>();
        frame.Size = new Vector2(ContentWidth, 350f);
        frame.Color = ListBackground;
        frame.Shape = ImageShape.RoundedRectangle;
        var scroll = list.AddComponent<NoDraggingScrollRect>();
        scroll.Size = frame.Size;
        var content = Panels.AddChild(list, "RoomLayoutPanel", Vector2.Zero);
        content.AddComponent<VerticalLayout>().Spacing = 8f;
        scroll.Content = content;
        panel.roomLayoutPanel = content;
    }

    private static void AddMenu(SharedAnchorControlPanel panel, GameObject menu)
    {
        panel.roomText = Panels.AddText(menu, "RoomText", new Vector2(0f, 170f), new Vector2(ContentWidth, 36f), "Room: ", FontSize);

        var placement = Panels.AddButton(menu, PlacementButtonName, "  Placement", new Vector2(LeftColumn, 118f), HalfButton,
            panel.OnCreateModeButtonPressed, ButtonFontSize);
        panel.anchorIcon = Panels.AddImage(placement.GameObject, "AnchorIcon", new Vector2(-98f, 0f), new Vector2(28f, 28f),
            SharedAnchorControlPanel.IconWhite, ImageShape.Circle);
        Panels.AddButton(menu, LoadAnchorsButtonName, "Load anchors", new Vector2(RightColumn, 118f), HalfButton,
            panel.OnLoadAnchorsButtonPressed, ButtonFontSize);
        Panels.AddButton(menu, SpawnCubeButtonName, "Spawn cube", new Vector2(LeftColumn, 56f), HalfButton,
            panel.OnSpawnCubeButtonPressed, ButtonFontSize);
        Panels.AddButton(menu, ReturnToMenuButtonName, "Start menu", new Vector2(RightColumn, 56f), HalfButton,
            panel.OnReturnToMenuButtonPressed, ButtonFontSize);
        var visualization = Panels.AddButton(menu, VisualizationButtonName, "Render: ", new Vector2(0f, -6f), WideButton,
            panel.ChangeUserPassthroughVisualization, ButtonFontSize);
        panel.renderStyleText = visualization.Label;
        Panels.AddButton(menu, LogPrevButtonName, "< Log page", new Vector2(LeftColumn, -68f), HalfButton, panel.LogPrev, ButtonFontSize);
        Panels.AddButton(menu, LogNextButtonName, "Log page >", new Vector2(RightColumn, -68f), HalfButton, panel.LogNext, ButtonFontSize);

        panel.userText = Panels.AddText(menu, "UserText", new Vector2(0f, -191f), new Vector2(ContentWidth, 170f), "Users:", ButtonFontSize);
    }

    private static void BuildRoomRow(GameObject row)
    {
        var button = row.AddComponent<Button>();
        button.Size = RowSize;
        var label = Panels.AddText(row, "RoomName", Vector2.Zero, RowSize - new Vector2(16f, 8f), "", ButtonFontSize, HorizontalAlignment.Center);
        label.VerticalAlignment = VerticalAlignment.Middle;
        // Rows are made by the session manager's room list, so the manager of the row's world is there to answer.
        button.OnClick.AddListener(() => (row.World.Singletons.Get<RelayAnchorManager>()
            ?? throw new InvalidOperationException("A room row was pressed in a scene without its RelayAnchorManager."))
            .OnJoinRoomButtonPressed(label));
    }
}
