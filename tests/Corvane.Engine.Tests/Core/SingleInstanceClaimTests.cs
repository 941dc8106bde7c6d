/*
 * Checks how a world hands out one slot per behaviour type and how other components find the
 * holder. Stopping and Finishing claim their slot in OnCreate, which runs inside AddComponent, so
 * the order of creation decides who wins. Dependent looks up its collaborator once, on creation,
 * while the Collaborator wrapper held for Asker looks it up on each read. Both ways give null and
 * log a warning when no holder exists.
 */
using Corvane.Engine;
using Corvane.Engine.Tests.Support;

namespace Corvane.Engine.Tests.Core;

public class SingleInstanceClaimTests
{
    /// <summary>Claims its slot; a duplicate stops its creation there.</summary>
    private sealed class Stopping : Behaviour
    {
        public bool FinishedCreation { get; private set; }

        protected override void OnCreate()
        {
            // Destruction waits for the end of the frame, so without this return a refused copy
            // would run the rest of its creation.
            if (!World.Singletons.ClaimOrDestroy(this)) return;
            FinishedCreation = true;
        }
    }

    /// <summary>Claims its slot; a duplicate is destroyed yet finishes its creation.</summary>
    private sealed class Finishing : Behaviour
    {
        public bool FinishedCreation { get; private set; }

        protected override void OnCreate()
        {
            // No result is tested here: the flag below is set for the holder and for a refused
            // copy alike.
            World.Singletons.ClaimOrDestroyButFinishCreation(this);
            FinishedCreation = true;
        }
    }

    private sealed class Asker : Behaviour
    {
    }

    private sealed class Dependent : Behaviour
    {
        public Stopping? Found { get; private set; }

        /// <summary>
        /// The result is kept, so a service created after this component is not picked up by Found.
        /// </summary>
        protected override void OnCreate() => Found = World.Singletons.Collaborator<Stopping>(this);
    }

    [Fact]
    public void A_duplicate_is_destroyed_and_stops_or_finishes_its_creation_as_its_class_asks()
    {
        using var world = TestWorld.Create();
        var first = world.CreateObject("a").AddComponent<Stopping>();
        var stoppedCopy = world.CreateObject("b").AddComponent<Stopping>();
        var firstFinishing = world.CreateObject("c").AddComponent<Finishing>();
        var finishingCopy = world.CreateObject("d").AddComponent<Finishing>();
        // The refused copies stay alive until a frame ends, so the IsAlive checks below need this
        // step.
        world.Step(TestWorld.Frame);

        Assert.Same(first, world.Singletons.Get<Stopping>());
        Assert.Same(firstFinishing, world.Singletons.Get<Finishing>());
        Assert.True(first.FinishedCreation);
        Assert.False(stoppedCopy.FinishedCreation);
        Assert.True(finishingCopy.FinishedCreation);
        Assert.False(stoppedCopy.IsAlive());
        Assert.False(finishingCopy.IsAlive());
    }

    [Fact]
    public void A_slot_freed_by_destruction_is_claimed_by_the_next_one()
    {
        using var world = TestWorld.Create();
        var first = world.CreateObject("a").AddComponent<Stopping>();
        Component.Destroy(first);
        // The slot is free once the destruction is carried out, which takes a full step.
        world.Step(TestWorld.Frame);

        var second = world.CreateObject("b").AddComponent<Stopping>();
        world.Step(TestWorld.Frame);

        Assert.Same(second, world.Singletons.Get<Stopping>());
        Assert.True(second.FinishedCreation);
    }

    [Fact]
    public void A_missing_collaborator_is_logged_when_resolved_and_a_present_one_is_not()
    {
        using var world = TestWorld.Create();
        var lonely = world.CreateObject("lonely").AddComponent<Dependent>();
        world.Step(TestWorld.Frame);
        // The service comes before the second Dependent, whose OnCreate reads the slot at once.
        var service = world.CreateObject("service").AddComponent<Stopping>();
        var served = world.CreateObject("served").AddComponent<Dependent>();
        world.Step(TestWorld.Frame);

        Assert.Null(lonely.Found);
        Assert.Same(service, served.Found);
        var warnings = world.Log.Entries.Where(e => e.Message.Contains("the scene has no Stopping", StringComparison.Ordinal)).ToList();
        // Two lookups were made but only the one by lonely failed, so exactly one warning is
        // expected.
        var warning = Assert.Single(warnings);
        Assert.Equal("Dependent: the scene has no Stopping; what needs it is skipped", warning.Message);
    }

    [Fact]
    public void A_collaborator_looked_up_when_needed_is_found_once_created_and_only_its_first_absence_is_logged()
    {
        using var world = TestWorld.Create();
        var asker = world.CreateObject("asker").AddComponent<Asker>();
        var later = new Collaborator<Stopping>(asker);

        Assert.Null(later.Value);
        // The second failed read must not add another warning; the count at the end checks this.
        Assert.Null(later.Value);
        var service = world.CreateObject("service").AddComponent<Stopping>();
        world.Step(TestWorld.Frame);

        Assert.Same(service, later.Value);
        Component.Destroy(service);
        world.Step(TestWorld.Frame);
        // The value turns null again after the service is destroyed, so the wrapper does not hold
        // on to a dead instance, and this later absence is not logged either.
        Assert.Null(later.Value);
        Assert.Single(world.Log.Entries, e => e.Message == "Asker: the scene has no Stopping; what needs it is skipped");
    }
}
