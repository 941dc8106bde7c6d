using Corvane.Engine;

namespace Corvane.App.Scenes;

/// <summary>The application's scenes by index, and the templates they use.</summary>
public static class CorvaneScenes
{
    public const int StartMenu = 0;
    public const int ManualCoLocation = 1;
    public const int AutomaticCoLocation = 2;
    public const int CachedCoLocation = 3;
    public const int Volume = 4;

    /// <summary>Registers the scenes and the templates in a world; the host then loads the scene it starts in.</summary>
    public static void Register(World world)
    {
        AnchorTemplates.Register(world);
        NetworkedTemplates.Register(world);
        ControlPanelScene.RegisterTemplates(world);
        PassthroughTemplates.Register(world);
        RoomModelObjects.RegisterTemplates(world);
        world.Scenes.Register(StartMenu, "Start menu", StartMenuScene.Build);
        RegisterCoLocation(world, ManualCoLocation, CoLocationFlow.Manual);
        RegisterCoLocation(world, AutomaticCoLocation, CoLocationFlow.Automatic);
        RegisterCoLocation(world, CachedCoLocation, CoLocationFlow.Cached);
        world.Scenes.Register(Volume, "Volume", VolumeScene.Build);
    }

    private static void RegisterCoLocation(World world, int index, CoLocationFlow flow) =>
        world.Scenes.Register(index, flow.Title(), w => CoLocationScene.Build(w, flow));
}
