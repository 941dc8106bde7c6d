/*
 * Checks how a scene change is spread over frames and what a wrong index does. Scenes are
 * registered as an index, a name and a build function; LoadScene only requests the change, which
 * is carried out at the end of the next or current frame. Probe components journal their hooks, so
 * the order of teardown and building can be compared line by line.
 */
using Corvane.Engine;
using Corvane.Engine.Tests.Support;

namespace Corvane.Engine.Tests.Scenes;

public class SceneLoadTests
{
    [Fact]
    public void Loading_a_scene_ends_every_object_at_the_end_of_the_frame_then_builds_the_new_one()
    {
        using var world = TestWorld.Create();
        var journal = HookJournal.In(world);
        world.Scenes.Register(0, "menu", w => w.CreateObject("menu").AddComponent<Probe>());
        world.Scenes.Register(1, "room", w =>
        {
            var probe = w.CreateObject("room").AddComponent<Probe>();
            // Requests the change in the middle of frame 2, while the room object is still
            // updating. Its Disable and Destroy come later in that frame, then menu is created,
            // and its Start waits for frame 3.
            probe.OnUpdateAction = p => p.World.Scenes.LoadScene(0);
        });

        world.Scenes.LoadScene(1);
        world.StepFrames(1);
        Assert.Equal(1, world.Scenes.ActiveSceneIndex);
        Assert.NotNull(world.Find("room"));

        world.StepFrames(2);

        Assert.Equal(
            ["1:room.Create", "1:room.Enable", "2:room.Start", "2:room.Update", "2:room.Disable", "2:room.Destroy", "2:menu.Create", "2:menu.Enable", "3:menu.Start", "3:menu.Update"],
            journal.Lines);
        Assert.Null(world.Find("room"));
        Assert.Equal("menu", world.Scenes.ActiveSceneName);
        Assert.Single(world.RootObjects);
    }

    [Fact]
    public void An_unknown_scene_index_is_logged_and_changes_nothing()
    {
        using var world = TestWorld.Create();
        world.CreateObject("kept");
        // Index 7 is not registered, so no teardown may begin: the kept object must survive the
        // frame.
        world.Scenes.LoadScene(7);
        world.StepFrames(1);
        Assert.NotNull(world.Find("kept"));
        Assert.Contains(world.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("7"));
    }
}
