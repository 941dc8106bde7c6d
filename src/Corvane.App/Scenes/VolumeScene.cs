using System.Numerics;
using Corvane.App.App;
using Corvane.App.Volume;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Platform.Xr.Interaction;

namespace Corvane.App.Scenes;

/// <summary>
/// The volume scene: the head scan in front of the player, on a root that the grab turns, and a panel beside
/// it with the visibility-window slider (labelled by <see cref="HandleTextOverride"/>) and the render-mode dropdown.
/// </summary>
public static class VolumeScene
{
    public const string RootName = "VolumeRoot";
    public const string PanelName = "VolumePanel";
    public const string ControllerName = "VolumeRender";

    /// <summary>The dropdown's options, in the order of the package's render-mode numbers.</summary>
    public static readonly string[] RenderModeLabels = ["Direct volume rendering", "Maximum intensity projection", "Isosurface"];

    private static readonly Vector3 RootPosition = new(-0.1f, 1.58f, 0.45f);
    /// <summary>Beside the scan, right of it; at 0.45 m ahead a millimetre of panel is about 0.8 px of a 1280 × 720 view.</summary>
    private static readonly Vector3 PanelPosition = new(0.23f, 1.5f, 0.45f);
    private const float ContentWidth = 380f;
    private const float FontSize = 24f;

    public static void Build(World world)
    {
        PassthroughSurface.Add(world, "PassthroughSurface");
        var rig = PlayerRig.Add(world);
        rig.RightHandAnchor.GameObject.AddComponent<HandGrabInteractor>();

        var root = world.CreateObject(RootName);
        root.Transform.SetParent(rig.Transform, worldPositionStays: false);
        root.Transform.LocalPosition = RootPosition;
        root.AddComponent<Grabbable>().GrabRadius = 0.2f;
        root.AddComponent<GrabToTurn>();

        var panel = Panels.AddCanvas(world, PanelName, rig.Transform, PanelPosition, new Vector2(420f, 260f));
        Panels.AddText(panel, "WindowCaption", new Vector2(0f, 100f), new Vector2(ContentWidth, 32f), "Visibility window", FontSize);
        var slider = AddWidget<RangeSlider>(panel, "MinMaxSlider", new Vector2(0f, 30f), new Vector2(300f, 40f));
        slider.SetLimits(0f, 1f);
        slider.SetValuesWithoutNotify(0f, 1f);
        slider.GameObject.AddComponent<HandleTextOverride>().MinMaxSlider = slider;
        Panels.AddText(panel, "ModeCaption", new Vector2(0f, -24f), new Vector2(ContentWidth, 32f), "Render mode", FontSize);
        var dropdown = AddWidget<Dropdown>(panel, "Dropdown_RenderMode", new Vector2(0f, -78f), new Vector2(ContentWidth, 48f));
        dropdown.Options.AddRange(RenderModeLabels);

        var controller = world.CreateObject(ControllerName).AddComponent<InteractableVolumeRender>();
        controller.root = root.Transform;
        controller.minMaxSlider = slider;
        controller.Dropdown_RenderMode = dropdown;
    }

    private static T AddWidget<T>(GameObject panel, string name, Vector2 position, Vector2 size) where T : Widget, new()
    {
        var child = panel.World.CreateObject(name);
        child.Transform.SetParent(panel.Transform, worldPositionStays: false);
        child.Transform.LocalPosition = new Vector3(position, 0f);
        var widget = child.AddComponent<T>();
        widget.Size = size;
        return widget;
    }
}
