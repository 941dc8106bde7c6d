using System.Numerics;
using Common;
using Corvane.App.Scenes;
using Corvane.App.Session;
using Corvane.Engine;
using Corvane.Hosting;
using Corvane.Platform.Multiplayer;
using Corvane.Platform.Xr;
using Corvane.Platform.Xr.Input;
using Corvane.Platform.Xr.Interaction;
using Corvane.Platform.Xr.Tracking;
using static Corvane.App.Tests.JoinFlowFixture;

namespace Corvane.App.Tests;

public class GrabbableObjectTests
{
    private const string Grabbed = "Grabbable object grabbed";
    private const string Ungrabbed = "Grabbable object ungrabbed";
    /// <summary>
    /// Compared as a whole line. It marks a request for ownership, so its absence shows that none
    /// was made.
    /// </summary>
    private const string OwnershipLine = "TransferOwnershipToLocalPlayer: changing relay ownership of GrabbableCube to local player.";

    [Fact]
    public async Task Two_headsets_hand_a_spawned_cube_back_and_forth_through_the_relay_and_agree_where_it_lands()
    {
        await using var lab = await StartAsync();
        var alice = lab.Add("alice", CorvaneScenes.AutomaticCoLocation);
        var bob = lab.Add("bob", CorvaneScenes.AutomaticCoLocation);
        lab.MeetInRoom(alice, bob);
        // Both conditions matter before the cube is spawned: Bob must be aligned for positions to
        // be comparable, and both rooms need their generated floor for the cube to land on.
        lab.RunUntil(() => Manager(bob).IsSessionStarted && RoomShown(alice) && RoomShown(bob), "bob aligned and both showing the generated room");
        var panel = ControlPanelTests.Panel(alice);
        ControlPanelTests.Press(alice, panel, ControlPanelScene.SpawnCubeButtonName);
        lab.RunUntil(() => Cube(bob) is not null, "bob's copy of the cube");
        Assert.Equal(Actor(alice), View(alice).OwnerActorNumber);
        Assert.DoesNotContain(OwnershipLine, Lines(alice)); // the creator owns it already

        // Bob takes it in one hand: he asks for it, and both see him own it.
        Raise(bob, 1, PointerEventType.Select);
        // Exactly these two lines from the grab on: the grab is reported first, then the request.
        Assert.Equal([Grabbed, OwnershipLine], NewLines(bob, Grabbed));
        // Each client learns of the new owner by itself, so the wait covers Alice's view as well
        // as Bob's.
        lab.RunUntil(() => View(alice).OwnerActorNumber == Actor(bob) && View(bob).IsMine, "bob owns the cube");

        // A second hand, then letting go with either but the last, changes nothing.
        int before = Lines(bob).Count;
        // The number of holding hands goes 1, 2, 1 and then 0. Only the change from none to one
        // and from one to none is logged, so the two events in the middle add no line.
        Raise(bob, 2, PointerEventType.Select);
        Raise(bob, 1, PointerEventType.Unselect);
        Assert.Equal(before, Lines(bob).Count);
        Raise(bob, 2, PointerEventType.Unselect);
        Assert.Equal(Ungrabbed, Lines(bob)[^1]);

        // Grabbed again while his: only the grab is reported, no second request.
        Raise(bob, 1, PointerEventType.Select);
        Assert.Equal(Grabbed, Lines(bob)[^1]);
        // Searches the whole log: the one line is from Bob's first grab, and a second request
        // would make it two.
        Assert.Single(Lines(bob), OwnershipLine);

        // Alice takes it out of Bob's hand: once Bob lets go, his copy still follows hers instead of falling on its own.
        Raise(alice, 1, PointerEventType.Select);
        lab.RunUntil(() => View(bob).OwnerActorNumber == Actor(alice) && View(alice).IsMine, "alice owns the cube");
        Raise(bob, 1, PointerEventType.Unselect);
        // Gives Bob's body two frames in which it would start to fall if letting go had switched
        // its simulation on.
        lab.Fleet.Step(2);
        Assert.False(Cube(bob)!.GetComponent<PhysicsBody>()!.IsSimulated);
        Raise(alice, 1, PointerEventType.Unselect);

        // Only the owner simulates; the other copy follows to the same place of the room.
        lab.RunUntil(() => Cube(alice)!.GetComponent<PhysicsBody>()!.IsResting, "the cube at rest");
        // Taken only once the cube rests, so Bob's copy is compared with a pose that no longer
        // changes.
        var rest = Cube(alice)!.Transform.Position;
        lab.RunUntil(() => Vector3.Distance(Cube(bob)!.Transform.Position, rest) < 1e-4f, "bob's copy given the resting pose");
        Assert.False(Cube(bob)!.GetComponent<PhysicsBody>()!.IsSimulated);
        // The wait above compared world coordinates, which the two share once aligned. This goes
        // through each headset's own alignment to the physical room, so alignment error counts
        // here and the limit is 10 mm instead of 0.1 mm.
        var offMm = Vector3.Distance(RoomPosition(alice), RoomPosition(bob)) * 1000f;
        Assert.True(offMm < 10f, $"the copies rest {offMm} mm apart");
        // On the generated floor slab, whose top is half its thickness above the physical floor.
        Assert.Equal(WorldGenerationController.SlabThickness / 2 + NetworkedTemplates.CubeSize / 2, RoomPosition(alice).Y, 3);
    }

    /// <summary>
    /// The linear speeds decide, and a tie goes to the left hand. The right controller spins faster
    /// in every row (3 against 1), so the second row shows that spin has no say.
    /// </summary>
    [Theory]
    [InlineData(2f, 1f, Hand.Right)]
    [InlineData(1f, 2f, Hand.Left)]
    [InlineData(1.5f, 1.5f, Hand.Left)]
    public void Letting_go_throws_with_the_faster_controller_turned_into_the_world(float rightSpeed, float leftSpeed, Hand thrower)
    {
        using var world = new World("throw", new WorldOptions { LogToConsole = false });
        var input = new FixedControllerInput
        {
            Right = (new Vector3(rightSpeed, 0f, 0f), new Vector3(0f, 3f, 0f)),
            Left = (new Vector3(0f, 0f, leftSpeed), new Vector3(1f, 0f, 0f)),
        };
        // Registered before the cube's components exist, so they find this input whenever they
        // look for it.
        world.Services.Register<IControllerInput>(input);
        // A quarter turn about Y makes a missing conversion obvious: the right hand's (2, 0, 0)
        // must arrive as (0, 0, -2).
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        RelayThrowableObject throwable;
        using (world.MakeCurrent())
        {
            world.CreateObject(CameraRig.TrackingSpaceName).Transform.Rotation = turn;
            var cube = world.CreateObject("Cube");
            // Without gravity the step before the throw adds no falling speed to the velocity
            // checked below.
            cube.AddComponent<PhysicsBody>().UseGravity = false;
            cube.AddComponent<Grabbable>();
            throwable = cube.AddComponent<RelayThrowableObject>();
        }
        world.Step(1f / 60f);

        using (world.MakeCurrent()) throwable.OnPointerEventRaised(new PointerEvent(1, PointerEventType.Unselect, Pose.Identity));

        var (linear, angular) = thrower == Hand.Right ? input.Right : input.Left;
        var body = throwable.GetComponent<PhysicsBody>()!;
        Assert.True(Vector3.Distance(Vector3.Transform(linear, turn), body.Velocity) < 1e-5f, $"velocity {body.Velocity}");
        // The spin is expected just as the controller gave it. The left hand's rows show this,
        // since (1, 0, 0) would change under the turn, while the right hand's spin lies along the
        // turning axis.
        Assert.Equal(angular, body.AngularVelocity);
    }

    [Fact]
    public async Task The_physics_ground_is_the_floor_of_the_room_in_the_world_before_and_after_alignment()
    {
        await using var lab = await StartAsync();
        var alice = lab.Add("alice", CorvaneScenes.AutomaticCoLocation);
        lab.Fleet.Step(3);
        // The expected height comes from the headset's own mapping and not from zero, because the
        // world's origin need not lie on the physical floor.
        Assert.Equal(FloorInWorld(alice), alice.World.Physics.GroundHeight, 4);

        lab.RunUntilInLobby(alice);
        Run(alice, m => m.OnCreateRoomButtonPressed());
        // The alignment object, its component or the anchor may not exist yet; each of these
        // counts as not aligned, and the wait goes on.
        lab.RunUntil(() => alice.World.Find(CoLocationScene.AlignmentName)?.GetComponent<Anchors.AlignPlayer>()?.CurrentAlignmentAnchor is not null,
            "alice aligned to her anchor");
        // Frames for the physics ground to follow the new alignment. The expected floor is worked
        // out afresh below, since aligning can move it in the world.
        lab.Fleet.Step(2);
        Assert.Equal(FloorInWorld(alice), alice.World.Physics.GroundHeight, 4);
    }

    /// <summary>
    /// False also while the object or its controller is missing, so it can be polled from the first
    /// frame.
    /// </summary>
    private static bool RoomShown(HeadsetWorld headset) =>
        headset.World.Find(RoomModelObjects.WorldGenerationName)?.GetComponent<WorldGenerationController>() is { sceneAlignmentApplied: true, Generations: > 0 };

    /// <summary>
    /// The physical origin lies on the floor, so its height in the world is the floor's height
    /// there.
    /// </summary>
    private static float FloorInWorld(HeadsetWorld headset) =>
        headset.Headset.PhysicalToWorld(Pose.Identity).Position.Y;

    /// <summary>
    /// The event carries the cube's current pose, so the grab itself does not move it. The hand
    /// number is the pointer's identifier: a release must use the number of its grab. The cube must
    /// already exist in this world.
    /// </summary>
    private static void Raise(HeadsetWorld headset, int hand, PointerEventType type)
    {
        using var current = headset.World.MakeCurrent();
        var cube = Cube(headset)!;
        cube.GetComponent<Grabbable>()!.ProcessPointerEvent(new PointerEvent(hand, type, cube.Transform.GetWorldPose()));
    }

    /// <summary>The lines from the last one starting with <paramref name="first"/> on.</summary>
    private static List<string> NewLines(HeadsetWorld headset, string first)
    {
        var lines = Lines(headset);
        // Only a whole equal line is found. If there is none the index is -1 and taking the range
        // throws, which fails the test.
        return lines[lines.LastIndexOf(first)..];
    }

    /// <summary>
    /// Null until the cube has been spawned or has arrived through the relay; the waits rely on
    /// that.
    /// </summary>
    private static GameObject? Cube(HeadsetWorld headset) => headset.World.Find(NetworkedTemplates.CubeTemplate);

    private static NetworkView View(HeadsetWorld headset) => Cube(headset)!.GetComponent<NetworkView>()!;

    private static int Actor(HeadsetWorld headset) => RelayOf(headset).LocalActorNumber;

    /// <summary>
    /// Turns the cube's world position into the physical room's coordinates, the only frame in
    /// which two headsets can be compared whatever their alignment.
    /// </summary>
    private static Vector3 RoomPosition(HeadsetWorld headset) =>
        headset.Headset.WorldToPhysical.TransformPoint(Cube(headset)!.Transform.Position);

    /// <summary>Controllers moving at set velocities; no buttons.</summary>
    private sealed class FixedControllerInput : IControllerInput
    {
        public (Vector3 Linear, Vector3 Angular) Right { get; init; }
        public (Vector3 Linear, Vector3 Angular) Left { get; init; }

        public ControllerMask ActiveController => ControllerMask.Hands;
        public bool IsConnected(Hand hand) => true;
        public bool Get(RawButton buttons, ControllerMask controllers = ControllerMask.Active) => false;
        public bool GetDown(RawButton buttons, ControllerMask controllers = ControllerMask.Active) => false;
        public bool GetUp(RawButton buttons, ControllerMask controllers = ControllerMask.Active) => false;
        public Vector2 GetThumbstick(Hand hand) => Vector2.Zero;
        /// <summary>
        /// Any hand other than the right reads the left values.
        /// </summary>
        public Vector3 GetLinearVelocity(Hand hand) => hand == Hand.Right ? Right.Linear : Left.Linear;
        public Vector3 GetAngularVelocity(Hand hand) => hand == Hand.Right ? Right.Angular : Left.Angular;
    }
}
