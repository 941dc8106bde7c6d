using System.Numerics;
using Common;
using Corvane.App.Anchors;
using Corvane.App.App;
using Corvane.App.Session;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Platform.Multiplayer;
using Corvane.Platform.Xr.Tracking;

namespace Corvane.App.Scenes;

/// <summary>
/// A networked co-location scene: the player's rig, the application controller with its placement preview
/// and its on-screen log, the control panel, the session manager on its network view, the player alignment, the
/// room model's capture and world generation, the room's floor for the physics, and the co-located passthrough
/// with its fade.
/// </summary>
public static class CoLocationScene
{
    public const string ControllerName = "SampleController";
    public const string SessionManagerName = "RelayAnchorManager";
    public const string AlignmentName = "AlignPlayer";
    public const string LogPanelName = "LogPanel";
    public const string PassthroughSphereName = "PassthroughSphere";

    /// <summary>The session manager's network view: a scene view, the same on every member's headset.</summary>
    public const int SessionManagerViewId = 1;

    public const string RoomFloorName = "RoomFloor";

    /// <summary>
    /// Where the log panel stands relative to the player root: ahead of the user at boot and well to the right (the
    /// control panel is on the left), below eye height, square to the boot heading; as near as the control panel and
    /// like it within the view's outer third and below its upper 45 %.
    /// </summary>
    private static readonly Vector3 LogPanelPosition = new(0.72f, 1.353f, 0.6f);

    private static readonly Vector2 LogPanelSize = new(620f, 580f);
    private const float LogContentWidth = 560f;
    private const float LogTitleFontSize = 34f;
    private const float LogFontSize = 28f;

    /// <summary>Lines of the log stand this much further apart than the font's own spacing, for reading.</summary>
    private const float LogLineSpacing = 1.15f;

    /// <summary>A message too long for one line continues on lines set in by this much, so each message's start stands out.</summary>
    private const float LogHangingIndent = 40f;

    /// <summary>The placement root sits this far ahead of the right hand.</summary>
    private const float PlacementReach = 0.1f;

    /// <summary>Builds the scene and returns the player's rig, which scenes built on this one add to.</summary>
    public static CameraRig Build(World world, CoLocationFlow flow)
    {
        var passthroughSphere = PassthroughSurface.Add(world, PassthroughSphereName);
        var (preview, placementRoot) = AddPlacementPreview(world);
        var controllerObject = world.CreateObject(ControllerName);
        var rig = PlayerRig.Add(world);

        var (logText, pageText) = AddLogPanel(world, rig.Transform);
        var panel = ControlPanelScene.Add(world, rig.Transform, pageText, flow.Title());
        world.CreateObject(RoomFloorName).AddComponent<SceneModelFloor>();
        var controller = controllerObject.AddComponent<SampleController>();
        controller.automaticCoLocation = flow == CoLocationFlow.Automatic;
        controller.cachedAnchorSample = flow == CoLocationFlow.Cached;
        controller.rightHandAnchor = rig.RightHandAnchor;
        controller.placementPreview = preview;
        controller.placementRoot = placementRoot;
        controller.logText = logText;
        controller.pageText = pageText;
        controller.anchorPrefab = flow == CoLocationFlow.Cached
            ? AnchorTemplates.CachedAnchorTemplate
            : AnchorTemplates.SharedAnchorTemplate;

        var sessionObject = world.CreateObject(SessionManagerName);
        sessionObject.AddComponent<NetworkView>().ViewId = SessionManagerViewId;
        var sessionManager = sessionObject.AddComponent<RelayAnchorManager>();
        sessionManager.controlPanel = panel;

        var alignment = world.CreateObject(AlignmentName).AddComponent<AlignPlayer>();
        alignment.player = rig.Transform;
        alignment.following = AnchorFollowing.Of(world);
        RoomModelObjects.Add(world, alignment);
        PassthroughSetup.Add(world, rig, passthroughSphere, sessionManager);
        return rig;
    }

    private static (GameObject Preview, Transform Root) AddPlacementPreview(World world)
    {
        var preview = world.CreateObject("PlacementPreview");
        var root = world.CreateObject("PlacementRoot");
        root.Transform.SetParent(preview.Transform, worldPositionStays: false);
        root.Transform.LocalPosition = new Vector3(0f, 0f, PlacementReach);

        var marker = GameObject.CreatePrimitive(PrimitiveType.Cube, "PreviewMarker");
        marker.Transform.SetParent(root.Transform, worldPositionStays: false);
        marker.Transform.LocalScale = new Vector3(0.04f);
        marker.GetComponent<MeshRenderer>()!.Material.Color = new Color(0.2f, 0.85f, 1f, 0.8f);
        return (preview, root.Transform);
    }

    /// <summary>
    /// The log panel: the title, the log's lines (eleven a page, each message wrapped with a hanging indent and kept on
    /// one page), and the footer with the page indicator behind its label.
    /// </summary>
    private static (TextWidget Log, TextWidget Page) AddLogPanel(World world, Transform player)
    {
        var panel = Panels.AddCanvas(world, LogPanelName, player, LogPanelPosition, LogPanelSize);
        var title = Panels.AddText(panel, "LogTitle", new Vector2(0f, 256f), new Vector2(LogContentWidth, 44f), "Log", LogTitleFontSize);
        title.Color = Panels.TitleText;
        Panels.AddRule(panel, "TitleRule", 230f, LogContentWidth);

        var log = Panels.AddText(panel, "LogText", new Vector2(0f, 5f), new Vector2(LogContentWidth, 426f), "", LogFontSize);
        log.LineSpacing = LogLineSpacing;
        log.HangingIndent = LogHangingIndent;
        log.KeepParagraphsOnOnePage = true;

        Panels.AddRule(panel, "FooterRule", -222f, LogContentWidth);
        var label = Panels.AddText(panel, "PageLabel", new Vector2(106f, -252f), new Vector2(140f, 36f), "Page", LogFontSize,
            HorizontalAlignment.Right);
        label.Color = Panels.MutedText;
        var page = Panels.AddText(panel, "PageText", new Vector2(235f, -252f), new Vector2(90f, 36f), "", LogFontSize);
        return (log, page);
    }
}
