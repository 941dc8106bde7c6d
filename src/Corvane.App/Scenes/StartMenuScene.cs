using System.Numerics;
using Corvane.App.App;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.App.Scenes;

/// <summary>The start menu: the player's rig and a panel with one button for every other scene the world has registered.</summary>
public static class StartMenuScene
{
    public const string MenuPanelName = "StartMenu";
    public const string ReferencePointName = "StartMenuPoint";

    /// <summary>Ahead of the user at boot, a little below eye height, near enough for its texts to be 17 px and more in a 1280 × 720 view.</summary>
    private static readonly Vector3 PanelPosition = new(0f, 1.4f, 0.7f);
    private const float Width = 600f;
    private const float ContentWidth = 540f;
    private const float ButtonPitch = 84f;
    private static readonly Vector2 ButtonSize = new(ContentWidth, 70f);

    /// <summary>From the panel's top: the title's centre, the subtitle's, the rule's and the first button's.</summary>
    private const float TitleDrop = 52f;
    private const float SubtitleDrop = 100f;
    private const float RuleDrop = 128f;
    private const float FirstButtonDrop = 179f;

    /// <summary>The panel's height less the buttons' pitches: the title block above them and the margin below.</summary>
    private const float FrameHeight = 154f;

    /// <summary>The button that opens the scene of that index.</summary>
    public static string ButtonName(int scene) => $"Scene{scene}Button";

    public static void Build(World world)
    {
        PassthroughSurface.Add(world, "PassthroughSurface");
        var rig = PlayerRig.Add(world);
        var point = world.CreateObject(ReferencePointName).Transform;
        point.SetParent(rig.Transform, worldPositionStays: false);
        point.LocalPosition = PanelPosition;

        var scenes = world.Scenes.All.Where(s => s.Index != CorvaneScenes.StartMenu).ToList();
        float height = FrameHeight + ButtonPitch * scenes.Count;
        float top = height / 2f;
        var panel = Panels.AddCanvas(world, MenuPanelName, point, Vector3.Zero, new Vector2(Width, height));
        var menu = panel.AddComponent<MenuController>();
        menu.referencePoint = point;
        var title = Panels.AddText(panel, "Title", new Vector2(0f, top - TitleDrop), new Vector2(ContentWidth, 56f), "Corvane", 44f,
            HorizontalAlignment.Center);
        title.Color = Panels.TitleText;
        var subtitle = Panels.AddText(panel, "Subtitle", new Vector2(0f, top - SubtitleDrop), new Vector2(ContentWidth, 40f), "Choose a scene",
            32f, HorizontalAlignment.Center);
        subtitle.Color = Panels.MutedText;
        Panels.AddRule(panel, "TitleRule", top - RuleDrop, ContentWidth);
        for (int i = 0; i < scenes.Count; i++)
        {
            var (scene, label) = scenes[i];
            Panels.AddButton(panel, ButtonName(scene), label, new Vector2(0f, top - FirstButtonDrop - ButtonPitch * i), ButtonSize,
                () => menu.OnLoadDemoScene(scene), 34f);
        }
    }
}
