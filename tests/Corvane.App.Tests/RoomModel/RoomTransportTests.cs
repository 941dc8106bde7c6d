using System.Text;
using Common;
using Corvane.App.Scenes;
using Corvane.App.Session;
using Corvane.Engine;
using Corvane.Hosting;
using Corvane.Lab.Scenarios;
using static Corvane.App.Tests.JoinFlowFixture;

namespace Corvane.App.Tests.RoomModel;

/// <summary>"roomData" between headsets over the embedded relay: publication, reception, late joiners and bad values.</summary>
public sealed class RoomTransportTests
{
    [Fact]
    public async Task Every_headset_builds_the_masters_room_where_the_physical_room_is_late_joiners_from_the_room_properties()
    {
        var report = await RoomScenario.RunAsync(new RoomLabSettings(3, "lab", 0, Seed: 2, null, 30));

        var text = new StringWriter();
        report.WriteTo(text);
        // The written report serves as the failure message, so a failed run shows its
        // measurements.
        Assert.True(report.Passed, text.ToString());
        // The first row is skipped because it is not a late joiner; the others must have found the
        // model on entering and kept it hidden at first.
        Assert.All(report.Rows.Skip(1), row => Assert.True(row.LoadedOnJoining && row.WaitedHidden, row.Name));
        Assert.InRange(report.RoomDataBytes, 1000, 8000);
    }

    [Fact]
    public async Task A_member_present_before_the_publication_generates_when_the_master_publishes_and_never_publishes_itself()
    {
        await using var lab = await StartAsync();
        var (alice, bob) = (lab.Add("alice"), lab.Add("bob"));
        lab.MeetInRoom(alice, bob);
        // Bob looks for a model on joining, finds none and goes on without parsing anything or
        // complaining.
        Assert.Contains("LoadRoomFromProperties", Lines(bob));
        Assert.DoesNotContain(Lines(bob), l => l.StartsWith("deserializedScene", StringComparison.Ordinal) || l == "no ROOm?");
        Assert.False(Capture(bob).CallbacksInitialized);

        Run(alice, _ => Capture(alice).BeginCaptureScene());
        lab.RunUntil(() => Generation(bob).Generations == 1 && Generation(alice).Generations == 1, "both headsets generate");

        Assert.Equal(["Room data recieved from master client.", "deserializedScene num walls: 4", "Updating Generated World..."],
            Lines(bob).SkipWhile(l => l != "Room data recieved from master client.").Take(3));
        // The world is built but stays inactive, as AlignmentApplied is not called on bob here.
        Assert.All(Generation(bob).sceneObjects, o => Assert.False(o.ActiveSelf));
        var published = RoomData(alice);

        Run(bob, _ => Capture(bob).ShareRoomOnRelay(new Scene()));
        Run(bob, _ => Capture(bob).BeginCaptureScene());
        lab.Fleet.Step(60);
        // The same array instance, still there after 60 frames, shows that neither of bob's calls
        // replaced the property; an equal copy would fail.
        Assert.Same(published, RoomData(alice));
        Assert.Equal(1, Lines(alice).Count(l => l == "Room data recieved from master client."));
    }

    [Fact]
    public async Task Room_data_that_cannot_be_read_is_logged_and_the_world_generated_before_stays()
    {
        await using var lab = await StartAsync();
        var (alice, bob) = (lab.Add("alice"), lab.Add("bob"));
        lab.MeetInRoom(alice, bob);
        Run(alice, _ => Capture(alice).BeginCaptureScene());
        lab.RunUntil(() => Generation(bob).Generations == 1, "bob generates the published room");
        // A copy of the list, so that the comparison at the end notices objects replaced in the
        // live one.
        var world = Generation(bob).sceneObjects.ToList();

        // Three different ways to be unreadable: a value of the wrong type, JSON cut off in the
        // middle, and no bytes at all.
        foreach (var value in new object[] { "not bytes", Encoding.ASCII.GetBytes("{\"walls\":["), Array.Empty<byte>() })
        {
            // The reception message is the same for each value, so its count is taken before
            // sending and must grow before the next value goes out.
            var received = Lines(bob).Count(l => l == "Room data recieved from master client.");
            Run(alice, _ => RelayOf(alice).SetRoomProperties(new Dictionary<string, object?> { [RelayAnchorManager.RoomDataKey] = value }));
            lab.RunUntil(() => Lines(bob).Count(l => l == "Room data recieved from master client.") > received, "bob hears of the change");
        }

        var lines = Lines(bob);
        Assert.Contains("DeserializeToScene: \"roomData\" is not a byte array but String, nothing is generated", lines);
        Assert.Contains(lines, l => l.StartsWith("DeserializeToScene: \"roomData\" is not a room model, nothing is generated: ", StringComparison.Ordinal));
        Assert.Contains("deserializedScene is NULL", lines);
        Assert.Equal(1, Generation(bob).Generations);
        Assert.Equal(world, Generation(bob).sceneObjects);
        // Bad room data is an expected case and must not be logged as an error.
        Assert.DoesNotContain(bob.World.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public async Task One_event_with_userids_and_roomData_handles_both()
    {
        await using var lab = await StartAsync();
        var (alice, bob) = (lab.Add("alice"), lab.Add("bob"));
        lab.MeetInRoom(alice, bob);
        var userIds = UserIds(alice)!;
        var bytes = SceneJson.ToBytes(SceneJson.Write(new Scene { walls = [new Common.Plane()] }));

        // Both keys go in one call, so they reach bob in one change, and handling the user IDs
        // must not keep the room model from being read.
        Run(alice, _ => RelayOf(alice).SetRoomProperties(new Dictionary<string, object?>
        {
            [RelayAnchorManager.UserIdsKey] = userIds,
            [RelayAnchorManager.RoomDataKey] = bytes,
        }));
        lab.RunUntil(() => Generation(bob).Generations == 1, "bob generates from the event");

        Assert.Equal(3, Generation(bob).sceneObjects.Count);
        Assert.Equal(userIds, UserIds(bob));
    }

    [Fact]
    public async Task A_member_that_becomes_the_master_after_the_master_left_captures_and_publishes()
    {
        await using var lab = await StartAsync();
        var (alice, bob) = (lab.Add("alice"), lab.Add("bob"));
        lab.MeetInRoom(alice, bob);

        // Alice leaves before publishing anything, so whatever bob generates comes from his own
        // capture.
        RelayOf(alice).LeaveRoom();
        lab.RunUntil(() => RelayOf(bob).IsMasterClient, "bob becomes the master");
        // Becoming the master is noticed during a frame, and only then are the capture callbacks
        // set up; a plain member has none.
        lab.Fleet.Step(2);
        Assert.True(Capture(bob).CallbacksInitialized);

        // For the master the alignment sets off the capture and the publication. It also lets the
        // objects show, unlike for the unaligned member above.
        Run(bob, _ => Capture(bob).AlignmentApplied());
        lab.RunUntil(() => Generation(bob).Generations == 1, "bob publishes and generates its own capture");
        Assert.NotNull(RoomData(bob));
        Assert.All(Generation(bob).sceneObjects, o => Assert.True(o.ActiveSelf));
    }

    [Fact]
    public async Task A_model_larger_than_a_room_property_takes_is_logged_and_not_sent()
    {
        await using var lab = await StartAsync();
        var alice = lab.Add("alice");
        lab.MeetInRoom(alice);
        // 12000 obstacles at roughly 166 bytes of JSON each give the 1994938 bytes expected below,
        // so a change to how an obstacle is written changes that number.
        var scene = new Scene { obstacles = Enumerable.Range(0, 12000).Select(i => new Obstacle { position = new(i, i, i) }).ToArray() };

        Run(alice, _ => Capture(alice).ShareRoomOnRelay(scene));
        lab.Fleet.Step(30);

        Assert.Contains(Lines(alice), l => l.StartsWith("ShareRoomOnRelay: the room model is 1994938 bytes, more than the ", StringComparison.Ordinal));
        Assert.DoesNotContain("ShareRoomOnRelay- Room Shared over relay room properties", Lines(alice));
        Assert.Null(RoomData(alice));
    }

    private static SceneModelCaptureStrategy Capture(HeadsetWorld headset) =>
        headset.World.Find(RoomModelObjects.SceneCaptureName)!.GetComponent<SceneModelCaptureStrategy>()!;

    private static WorldGenerationController Generation(HeadsetWorld headset) =>
        headset.World.Find(RoomModelObjects.WorldGenerationName)!.GetComponent<WorldGenerationController>()!;

    /// <summary>
    /// Null when the headset is in no room, when the key is missing and also when the value is not
    /// a byte array.
    /// </summary>
    private static byte[]? RoomData(HeadsetWorld headset) =>
        RelayOf(headset).CurrentRoom?.CustomProperties.GetValueOrDefault(RelayAnchorManager.RoomDataKey) as byte[];
}
