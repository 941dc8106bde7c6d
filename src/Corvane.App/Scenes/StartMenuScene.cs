using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.App.Scenes;

/// <summary>The start menu: the player's rig and a panel whose buttons open the co-location scenes and the volume scene.</summary>
public static class StartMenuScene
{
    public const string MenuPanelName = "StartMenu";

    private static readonly Vector3 PanelPosition = new(0f, 1.4f, 0.9f);

    private static readonly (string Label, int Scene)[] Entries =
    [
        ("Co-location: manual", CorvaneScenes.ManualCoLocation),
        ("Co-location: automatic", CorvaneScenes.AutomaticCoLocation),
        ("Co-location: cached anchor", CorvaneScenes.CachedCoLocation),
        ("Volume", CorvaneScenes.Volume),
    ];

    public static void Build(World world)
    {
        PassthroughSurface.Add(world, "PassthroughSurface");
        var rig = PlayerRig.Add(world);
        var panel = Panels.AddCanvas(world, MenuPanelName, rig.Transform, PanelPosition, new Vector2(520f, 440f));
        Panels.AddText(panel, "Title", new Vector2(0f, 170f), new Vector2(480f, 50f), "Corvane", 32f, HorizontalAlignment.Center);
        for (int i = 0; i < Entries.Length; i++)
        {
            var (label, scene) = Entries[i];
            Panels.AddButton(panel, $"Scene{scene}Button", label, new Vector2(0f, 90f - 80f * i), new Vector2(440f, 60f),
                () => world.Scenes.LoadScene(scene));
        }
    }
}
