/*
 * Checks the simulated scene model of a headset: capturing a room, querying its spaces, reading
 * labels and bounds, switching components on and locating spaces. A request returns at once with
 * an id, and its outcome arrives as a notification while the bench steps the headset, so the tests
 * follow the order request, step, then assert. Query results are fetched separately, under the id
 * of the completed query. The private helpers at the end build the query descriptions and wrap
 * that sequence, so that a test can turn a known Guid into the space handle the runtime works
 * with.
 */
using System.Numerics;
using Corvane.Headset.SceneModel;
using Corvane.Headset.Tests.AnchorFixtures;
using Corvane.Platform.SceneModel;
using Corvane.Platform.Xr;
using Corvane.Platform.Xr.Tracking;

namespace Corvane.Headset.Tests;

public class SceneModelTests
{
    /// <summary>
    /// In milliseconds, as the time-out test shows: there 500 runs out at half of a 1.0 s latency.
    /// At 10 s this one outlasts the latencies used here, so a change made with it ends by
    /// completing.
    /// </summary>
    private const double EnableTimeout = 10000.0;

    [Fact]
    public void A_capture_then_the_layout_and_entity_queries_give_the_rooms_entities_with_labels_bounds_and_notifications_in_order()
    {
        using var bench = new AnchorBench();
        var alice = bench.Boot("alice", room: SceneRoom.Write(bench.Root), floorPoint: new Vector2(0.5f, -0.5f), heading: 60);
        ISceneModelRuntime scene = alice.Scene;
        // Created before the first request, because the list compared at the end must begin with
        // the capture.
        var notifications = new SceneNotifications(scene);
        var room = alice.Headset.Room;

        Assert.True(scene.RequestSceneCapture("ROOMBOX", out var captureId));
        AnchorBench.Step(alice);

        Assert.True(scene.QuerySpaces(LayoutQuery(), out var layoutId));
        AnchorBench.Step(alice);
        Assert.True(scene.RetrieveSpaceQueryResults(layoutId, out var layouts));
        var layout = Assert.Single(layouts);
        Assert.True(scene.GetSpaceContainer(layout.Space, out var contained));
        // The layout's container lists the room's entities in the room's own order; the next query
        // passes these ids on, and its results must keep that order too.
        Assert.Equal(room.Entities.Select(e => e.Uuid), contained);

        Assert.True(scene.QuerySpaces(EntityQuery(contained), out var entitiesId));
        AnchorBench.Step(alice);
        Assert.True(scene.RetrieveSpaceQueryResults(entitiesId, out var entities));
        Assert.Equal(contained, entities.Select(e => e.Uuid));
        // Results are handed out once: a second retrieval under the same id fails.
        Assert.False(scene.RetrieveSpaceQueryResults(entitiesId, out _));

        var desk = entities.Single(e => e.Uuid == SceneRoom.Desk).Space;
        var table = entities.Single(e => e.Uuid == SceneRoom.Table).Space;
        var couch = entities.Single(e => e.Uuid == SceneRoom.Couch).Space;
        Assert.True(scene.GetSpaceSemanticLabels(desk, out var deskLabels));
        Assert.Equal("DESK", deskLabels);
        Assert.Equal(["WALL_FACE", "WALL_FACE", "WALL_FACE", "WALL_FACE", "FLOOR", "CEILING", "DESK", "TABLE", "COUCH"],
            entities.Select(e => scene.GetSpaceSemanticLabels(e.Space, out var labels) ? labels : "?"));

        // The three pieces of furniture cover the combinations of bounds: the desk has only a
        // rectangle, the table is read through its box, and the couch has both.
        Assert.True(Status(scene, desk, SpaceComponentType.Bounded2D));
        Assert.False(Status(scene, desk, SpaceComponentType.Bounded3D));
        Assert.True(scene.GetSpaceBoundingBox2D(desk, out var deskRect));
        // The rectangle is centred on the desk's own origin: x runs from -0.6 to -0.6 + 1.2 = 0.6,
        // and y from -0.3 to 0.3.
        Assert.Equal(new Rectf(-0.6f, -0.3f, 1.2f, 0.6f), deskRect);
        Assert.False(scene.GetSpaceBoundingBox3D(desk, out _));
        Assert.True(scene.GetSpaceBoundingBox3D(table, out var tableBox));
        // The box is centred on the origin in x and z but hangs below it in y, from -0.7 up to
        // -0.7 + 0.7 = 0, so the table's pose lies on its upper face.
        Assert.Equal(new Boundsf(new Vector3(-0.5f, -0.7f, -0.4f), new Vector3(1.0f, 0.7f, 0.8f)), tableBox);
        Assert.True(Status(scene, couch, SpaceComponentType.Bounded2D) && Status(scene, couch, SpaceComponentType.Bounded3D));

        // The room file makes the desk and the table start not locatable; enabling completes through a notification.
        Assert.Equal([desk, table], entities.Select(e => e.Space).Where(s => !Status(scene, s, SpaceComponentType.Locatable)));
        Assert.False(scene.TryLocateSpace(desk, out _));
        Assert.True(scene.SetSpaceComponentStatus(desk, SpaceComponentType.Locatable, true, EnableTimeout, out var deskRequest));
        Assert.True(scene.SetSpaceComponentStatus(table, SpaceComponentType.Locatable, true, EnableTimeout, out var tableRequest));
        AnchorBench.Step(alice);
        Assert.True(scene.TryLocateSpace(desk, out _));

        // Completions come in the order of the requests. Capture and query entries have no space
        // or component of their own and carry 0, Locatable and false in those fields.
        Assert.Equal(
        [
            new("capture", captureId, true, 0, SpaceComponentType.Locatable, false),
            new("query", layoutId, true, 0, SpaceComponentType.Locatable, false),
            new("query", entitiesId, true, 0, SpaceComponentType.Locatable, false),
            new("status", deskRequest, true, desk, SpaceComponentType.Locatable, true),
            new("status", tableRequest, true, table, SpaceComponentType.Locatable, true),
        ], notifications.Seen);
        // Ids are distinct across captures, queries and status changes alike, so a listener can
        // pick out its own request by id alone.
        Assert.Equal(5, new[] { captureId, layoutId, entitiesId, deskRequest, tableRequest }.Distinct().Count());
    }

    [Fact]
    public void A_located_space_lies_at_its_room_pose_seen_through_the_headsets_tracking_origin_and_camera_rig()
    {
        using var bench = new AnchorBench();
        var alice = bench.Boot("alice", room: SceneRoom.Write(bench.Root), floorPoint: new Vector2(-1, 0.5f), heading: 135);
        var couch = FindSpace(alice, SceneRoom.Couch);
        var couchInRoom = alice.Headset.Room.FindEntity(SceneRoom.Couch)!.Pose;
        AnchorBench.Step(alice);

        // The rig stands first at the identity and then moved and turned. The expected tracking
        // pose doesn't mention the rig, so moving it must leave the located pose unchanged; only
        // the conversion to world depends on where the rig stands.
        foreach (var rigPose in new[] { Pose.Identity, Pose.FromHeading(new Vector3(3, 0, -2), 250) })
        {
            alice.Rig.Transform.SetWorldPose(rigPose);
            AnchorBench.Step(alice);
            Assert.True(alice.Scene.TryLocateSpace(couch, out var inTracking));
            PoseAssert.Near(alice.Headset.Origin.ToTracking(couchInRoom).Position, inTracking.Position);

            // Goes the whole way back, from tracking space through the camera to the world and
            // from there to the room, and must end at the pose the room holds for the couch.
            var inWorld = TrackingSpacePose.ToWorld(inTracking, alice.World.MainCamera!);
            var inRoom = alice.Headset.WorldToPhysical.Compose(inWorld);
            PoseAssert.Near(couchInRoom.Position, inRoom.Position);
            PoseAssert.Near(couchInRoom.Rotation, inRoom.Rotation);
        }
    }

    /// <summary>
    /// With a latency of 1.0 s, reached at frame 10, a 10 s time-out never comes into play and 0
    /// means no time-out at all. A time-out of 500 ms is reached at frame 5, before the latency,
    /// and the change fails.
    /// </summary>
    [Theory]
    [InlineData(EnableTimeout, 10, true)]
    [InlineData(0.0, 10, true)]
    [InlineData(500.0, 5, false)]
    public void A_status_change_completes_after_its_latency_unless_its_time_out_runs_out_first(double timeout, int frames, bool enabled)
    {
        using var bench = new AnchorBench();
        var alice = bench.Boot("alice", room: SceneRoom.Write(bench.Root), scene: new SceneModelSettings
        {
            SetComponentStatus = new SceneOperationSettings { LatencySeconds = 1.0 },
        });
        var notifications = new SceneNotifications(alice.Scene);
        var desk = FindSpace(alice, SceneRoom.Desk);
        // FindSpace runs a query of its own, whose completion is recorded as well; without
        // clearing, the checks below would count it.
        notifications.Seen.Clear();

        Assert.True(alice.Scene.SetSpaceComponentStatus(desk, SpaceComponentType.Locatable, true, timeout, out var request));
        Assert.True(alice.Scene.GetSpaceComponentStatus(desk, SpaceComponentType.Locatable, out _, out var pending));
        Assert.True(pending);
        // Stops one frame short and expects silence, then takes the last frame, which pins the
        // completion to that exact frame.
        AnchorBench.Step(alice, frames - 1);
        Assert.Empty(notifications.Seen);
        AnchorBench.Step(alice);

        var done = Assert.Single(notifications.Seen);
        // On a time-out both flags are false: the request failed and the component stayed off.
        Assert.Equal(new SceneNotifications.Notification("status", request, enabled, desk, SpaceComponentType.Locatable, enabled), done);
        Assert.Equal(enabled, Status(alice.Scene, desk, SpaceComponentType.Locatable));
        Assert.True(alice.Scene.GetSpaceComponentStatus(desk, SpaceComponentType.Locatable, out _, out pending));
        Assert.False(pending);
    }

    [Fact]
    public void Queries_honour_their_filter_and_maximum_count()
    {
        using var bench = new AnchorBench();
        var alice = bench.Boot("alice", room: SceneRoom.Write(bench.Root));

        // Spelled out by hand because the helpers fix the maximum at 30. The room has nine
        // entities, so a limit of 3 really cuts the unfiltered result.
        Assert.Equal(3, Query(alice, new SpaceQueryInfo(SpaceQueryType.Action, 3, 0, SpaceStorageLocation.Local,
            SpaceQueryAction.Load, SpaceQueryFilterType.None, default, default))!.Length);
        Assert.Equal([SceneRoom.Table, SceneRoom.Couch], Query(alice, ComponentQuery(SpaceComponentType.Bounded3D))!.Select(r => r.Uuid));
        // Results follow the order of the ids asked for, not the room's, where the desk comes
        // before the couch. An unknown id is left out without failing the query.
        Assert.Equal([SceneRoom.Couch, SceneRoom.Desk], Query(alice, EntityQuery([SceneRoom.Couch, Guid.NewGuid(), SceneRoom.Desk]))!.Select(r => r.Uuid));
        Assert.Equal(alice.Scene.RoomLayoutSpace, Assert.Single(Query(alice, LayoutQuery())!).Space);
        // An empty id list is a valid query that succeeds with no results, and doesn't mean "no
        // filter".
        Assert.Empty(Query(alice, EntityQuery([]))!);
    }

    [Fact]
    public void Malformed_requests_are_refused_and_failed_ones_complete_with_failure()
    {
        using var bench = new AnchorBench();
        var alice = bench.Boot("alice", room: SceneRoom.Write(bench.Root));
        var bob = bench.Boot("bob", room: SceneRoom.Write(bench.Root), scene: new SceneModelSettings
        {
            Capture = new SceneOperationSettings { ForceFailure = true },
        });
        var desk = FindSpace(alice, SceneRoom.Desk);

        Assert.False(alice.Scene.RequestSceneCapture("MESH", out _));
        // The count claims two ids while the array holds one, so the request is refused before it
        // gets an id to complete.
        Assert.False(alice.Scene.QuerySpaces(EntityQuery([SceneRoom.Desk]) with { IdInfo = new SpaceFilterInfoIds(new Guid[1], 2) }, out _));
        Assert.False(alice.Scene.SetSpaceComponentStatus(desk, SpaceComponentType.RoomLayout, true, EnableTimeout, out _));
        Assert.False(alice.Scene.SetSpaceComponentStatus(ulong.MaxValue, SpaceComponentType.Locatable, true, EnableTimeout, out _));
        Assert.False(alice.Scene.GetSpaceContainer(desk, out var none));
        Assert.Empty(none);

        // Unlike the refusals above, this query is accepted and fails on completion. Its results
        // can still be retrieved and are empty: Query would return null otherwise, and the
        // assertion below would throw.
        var fromTheCloud = Query(alice, EntityQuery([SceneRoom.Desk]) with { Location = SpaceStorageLocation.Cloud }, expectSuccess: false);
        Assert.Empty(fromTheCloud!);

        var notifications = new SceneNotifications(bob.Scene);
        // A forced failure doesn't show in the return value: the request is accepted, and only the
        // notification reports it.
        Assert.True(bob.Scene.RequestSceneCapture(SimulatedSceneModel.RoomBoxRequest, out var capture));
        AnchorBench.Step(bob);
        Assert.Equal(new SceneNotifications.Notification("capture", capture, false, 0, SpaceComponentType.Locatable, false), Assert.Single(notifications.Seen));
    }

    private static SpaceQueryInfo LayoutQuery() => ComponentQuery(SpaceComponentType.RoomLayout);

    private static SpaceQueryInfo ComponentQuery(SpaceComponentType component)
    {
        // The filter takes a fixed-size array with a count; the count of 1 marks the first slot as
        // the only one in use.
        var components = new SpaceComponentType[16];
        components[0] = component;
        return new SpaceQueryInfo(SpaceQueryType.Action, 30, 0.0, SpaceStorageLocation.Local, SpaceQueryAction.Load,
            SpaceQueryFilterType.Components, default, new SpaceFilterInfoComponents(components, 1));
    }

    private static SpaceQueryInfo EntityQuery(IReadOnlyList<Guid> uuids)
    {
        // Has room for 1024 ids, and a longer list would throw in the loop. The count passed below
        // keeps the unused slots, which hold empty Guids, out of the filter.
        var ids = new Guid[1024];
        for (var i = 0; i < uuids.Count; i++)
            ids[i] = uuids[i];
        return new SpaceQueryInfo(SpaceQueryType.Action, 30, 0.0, SpaceStorageLocation.Local, SpaceQueryAction.Load,
            SpaceQueryFilterType.Ids, new SpaceFilterInfoIds(ids, uuids.Count), default);
    }

    /// <summary>
    /// Runs one query to its end and returns its results, or null if they can't be retrieved. It
    /// steps the headset by a frame, so other pending requests may complete during the call as
    /// well.
    /// </summary>
    private static SpaceQueryResult[]? Query(BenchHeadset headset, SpaceQueryInfo info, bool expectSuccess = true)
    {
        // Stays null until the completion arrives, so a query that never completes fails the check
        // below whichever outcome was expected.
        bool? result = null;
        Assert.True(headset.Scene.QuerySpaces(info, out var request));
        void Done(ulong id, bool ok)
        {
            if (id == request) result = ok;
        }
        // Subscribing after the request is early enough, because completions are raised while
        // stepping.
        headset.Scene.SpaceQueryComplete += Done;
        AnchorBench.Step(headset);
        headset.Scene.SpaceQueryComplete -= Done;
        Assert.Equal(expectSuccess, result);
        return headset.Scene.RetrieveSpaceQueryResults(request, out var results) ? results : null;
    }

    private static ulong FindSpace(BenchHeadset headset, Guid uuid) => Assert.Single(Query(headset, EntityQuery([uuid]))!).Space;

    /// <summary>
    /// False covers both a disabled component and a status that couldn't be read.
    /// </summary>
    private static bool Status(ISceneModelRuntime scene, ulong space, SpaceComponentType component) =>
        scene.GetSpaceComponentStatus(space, component, out var enabled, out _) && enabled;
}
