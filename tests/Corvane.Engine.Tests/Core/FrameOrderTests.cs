/*
 * Checks the order of phases within a frame by letting a Recorder behaviour, a pump and a scene
 * builder write into one HookJournal, whose lines begin with the frame number. Recorder starts a
 * delayed call and a routine in OnStart, and both come due in frame 2. The routine then destroys
 * its own object and asks for scene 0, and the journal shows the destruction before the scene is
 * built.
 */
using System.Collections;
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Tests.Support;

namespace Corvane.Engine.Tests.Core;

public class FrameOrderTests
{
    private sealed class Recorder : Behaviour
    {
        public PhysicsBody? Body { get; set; }
        private void Note(string phase) => HookJournal.In(World).Add(World, phase);

        protected override void OnStart()
        {
            Note("start");
            // A frame lasts 0.1 s, so a 0.05 s delay set in frame 1 comes due in frame 2.
            Invoke(nameof(Delayed), 0.05f);
            StartRoutine(Steps());
        }

        protected override void OnUpdate() => Note("update");

        private void Delayed() => Note("delayed call");

        private IEnumerator Steps()
        {
            yield return null;
            // The body moves 0.1 per frame, and its move for frame 2 falls between this line and
            // the end of the frame, hence 0.1 here and 0.2 below.
            Note($"routine (body at {Body!.Transform.Position.X:0.0})");
            yield return Wait.EndOfFrame;
            Note($"end of frame (body at {Body!.Transform.Position.X:0.0})");
            Destroy(GameObject);
            World.Scenes.LoadScene(0);
        }

        protected override void OnDestroy() => Note("destroyed");
    }

    [Fact]
    public void The_phases_of_a_frame_run_in_order()
    {
        using var world = TestWorld.Create();
        var journal = HookJournal.In(world);
        world.Scenes.Register(0, "next", w => journal.Add(w, "scene built"));
        var body = world.CreateObject("body").AddComponent<PhysicsBody>();
        body.UseGravity = false;
        body.Velocity = new Vector3(1f, 0f, 0f);
        body.Transform.Position = new Vector3(0f, 5f, 0f);
        world.CreateObject("recorder").AddComponent<Recorder>().Body = body;
        world.AddPump(() => journal.Add(world, "pump"));

        world.StepFrames(2);

        Assert.Equal(
            ["1:pump", "1:start", "1:update",
             "2:pump", "2:update", "2:delayed call", "2:routine (body at 0.1)", "2:end of frame (body at 0.2)", "2:destroyed", "2:scene built"],
            journal.Lines);
    }
}
