using System.Numerics;
using Corvane.App.App;
using Corvane.App.Session;
using Corvane.App.Volume;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Platform.Multiplayer;
using Corvane.Platform.Xr.Interaction;

namespace Corvane.App.Scenes;

/// <summary>
/// The volume scene: the automatic co-location flow (so everyone in the room shares one world frame) with the
/// head scan in front of the player, on a root that the grab turns and that the room shares (<see cref="SharedVolume"/>
/// on a scene network view), and a panel beside it with the visibility-window slider (labelled by
/// <see cref="HandleTextOverride"/>), the render-mode dropdown and, for a 4D dataset, the volume stepper.
/// </summary>
public static class VolumeScene
{
    public const string RootName = "VolumeRoot";
    public const string PanelName = "VolumePanel";
    public const string ControllerName = "VolumeRender";

    /// <summary>The volume root's network view: a scene view, the same on every member's headset.</summary>
    public const int VolumeViewId = 2;

    /// <summary>The dropdown's options, in the order of the package's render-mode numbers.</summary>
    public static readonly string[] RenderModeLabels = ["Direct volume rendering", "Maximum intensity projection", "Isosurface"];

    private static readonly Vector3 RootPosition = new(-0.1f, 1.66f, 0.45f);
    /// <summary>Under the scan, between the control panel (left) and the log panel (right); at 0.45 m ahead a millimetre of panel is about 0.8 px of a 1280 × 720 view.</summary>
    private static readonly Vector3 PanelPosition = new(-0.1f, 1.34f, 0.45f);
    private const float ContentWidth = 380f;
    private const float FontSize = 24f;

    public static void Build(World world)
    {
        var rig = CoLocationScene.Build(world, CoLocationFlow.Automatic);

        // In front of the player; SharedVolume moves it into the room's shared frame once there is one.
        var root = world.CreateObject(RootName);
        root.Transform.SetParent(rig.Transform, worldPositionStays: false);
        root.Transform.LocalPosition = RootPosition;
        root.AddComponent<NetworkView>().ViewId = VolumeViewId;
        root.AddComponent<Grabbable>().GrabRadius = 0.2f;
        root.AddComponent<GrabToTurn>();
        root.AddComponent<RelayGrabbableObject>();

        var panel = Panels.AddCanvas(world, PanelName, rig.Transform, PanelPosition, new Vector2(420f, 320f));
        Panels.AddText(panel, "WindowCaption", new Vector2(0f, 130f), new Vector2(ContentWidth, 32f), "Visibility window", FontSize);
        var slider = AddWidget<RangeSlider>(panel, "MinMaxSlider", new Vector2(0f, 60f), new Vector2(300f, 40f));
        slider.SetLimits(0f, 1f);
        slider.SetValuesWithoutNotify(0f, 1f);
        slider.GameObject.AddComponent<HandleTextOverride>().MinMaxSlider = slider;
        Panels.AddText(panel, "ModeCaption", new Vector2(0f, 6f), new Vector2(ContentWidth, 32f), "Render mode", FontSize);
        var dropdown = AddWidget<Dropdown>(panel, "Dropdown_RenderMode", new Vector2(0f, -48f), new Vector2(ContentWidth, 48f));
        dropdown.Options.AddRange(RenderModeLabels);

        var controllerObject = world.CreateObject(ControllerName);
        var controller = controllerObject.AddComponent<InteractableVolumeRender>();
        controller.root = root.Transform;
        controller.minMaxSlider = slider;
        controller.Dropdown_RenderMode = dropdown;

        var stepper = controllerObject.AddComponent<VolumeFrameStepper>();
        stepper.viewer = controller;
        stepper.previousButton = Panels.AddButton(panel, "PreviousVolume", "<", new Vector2(-150f, -112f), new Vector2(60f, 44f), () => stepper.StepBy(-1), FontSize);
        stepper.label = Panels.AddText(panel, "VolumeText", new Vector2(0f, -112f), new Vector2(220f, 32f), "", FontSize, HorizontalAlignment.Center);
        stepper.nextButton = Panels.AddButton(panel, "NextVolume", ">", new Vector2(150f, -112f), new Vector2(60f, 44f), () => stepper.StepBy(+1), FontSize);

        var shared = root.AddComponent<SharedVolume>();
        shared.viewer = controller;
        shared.frameStepper = stepper;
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
