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

    /// <summary>Ahead of the user at boot, a little below eye height, near enough for its texts to be read.</summary>
    private static readonly Vector3 PanelPosition = new(0f, 1.4f, 0.8f);
    private const float ButtonPitch = 84f;
    private static readonly Vector2 ButtonSize = new(540f, 70f);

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
        float height = 200f + ButtonPitch * scenes.Count;
        var panel = Panels.AddCanvas(world, MenuPanelName, point, Vector3.Zero, new Vector2(600f, height));
        var menu = panel.AddComponent<MenuController>();
        menu.referencePoint = point;
        Panels.AddText(panel, "Title", new Vector2(0f, height / 2f - 55f), new Vector2(540f, 56f), "Corvane", 44f, HorizontalAlignment.Center);
        for (int i = 0; i < scenes.Count; i++)
        {
            var (scene, label) = scenes[i];
            Panels.AddButton(panel, ButtonName(scene), label, new Vector2(0f, height / 2f - 140f - ButtonPitch * i), ButtonSize,
                () => menu.OnLoadDemoScene(scene), 32f);
        }
    }
}
