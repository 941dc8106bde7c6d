using System.Numerics;
using Common;
using Corvane.Engine;
using Corvane.Headset.Physical;
using Corvane.Lab.Scenarios;
using Corvane.Platform.Xr;

namespace Corvane.App.Tests.RoomModel;

/// <summary>The lab's measure of a generated room against the physical one, entity by entity, and `lab room` in every shipped room.</summary>
public sealed class GeneratedRoomErrorTests
{
    private static readonly Room Lab = RoomLibrary.Load("lab");

    /// <summary>The room generated exactly: every entity's space as the generation's box.</summary>
    private static (List<StaticBox> Slabs, List<StaticBox> Boxes) Exact(Room room)
    {
        var floor = room.Floor.Pose.Position.Y;
        var slabs = new[] { room.Floor, room.Ceiling }.Concat(room.Walls).Select(e => GeneratedRoomError.SpaceOf(e, floor)).ToList();
        var boxes = room.Objects.Where(GeneratedRoomError.ConvertsToBox).Select(e => GeneratedRoomError.SpaceOf(e, floor)).ToList();
        return (slabs, boxes);
    }

    public static TheoryData<string, string, Func<StaticBox, StaticBox>, double, double> Faults => new()
    {
        // A frame given a depth drawn from another axis, as a section through its plane would not show.
        { "a door frame 1.05 m deep", "DOOR_FRAME", b => b with { Size = b.Size with { Z = 1.05f } }, 480, 0 },
        { "a table 3 mm off", "TABLE", b => b with { Center = b.Center + new Vector3(0.003f, 0, 0) }, 2.9, 0 },
        { "a couch turned 0.2°", "COUCH", b => b with { Rotation = Rotations.AngleAxis(0.2f, Vector3.UnitY) * b.Rotation }, 0, 0.19 },
        // A box shrunk to a corner of the truth: every generated corner lies on a true one, but not the other way round.
        { "a storage shrunk to a point", "STORAGE", b => new StaticBox(b.Corners()[0], b.Rotation, Vector3.Zero), 1900, 0 },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_generated_object_off_its_entity_is_named_with_its_distance_and_angle(
        string fault, string label, Func<StaticBox, StaticBox> spoil, double atLeastMm, double atLeastDegrees)
    {
        var (slabs, boxes) = Exact(Lab);
        var index = Lab.Objects.Where(GeneratedRoomError.ConvertsToBox).ToList().FindIndex(o => o.Label == label);
        boxes[index] = spoil(boxes[index]);

        var error = GeneratedRoomError.Measure(Lab, Pose.Identity, slabs, boxes);

        Assert.Empty(error.Unmatched);
        var worst = atLeastDegrees > 0 ? error.WorstByAngle! : error.WorstByDistance!;
        Assert.Equal(label, worst.Entity.Label);
        Assert.True(worst.Millimetres >= atLeastMm && worst.Degrees >= atLeastDegrees, $"{fault}: {worst}");
        Assert.All(error.Entities.Where(e => e != worst), e => Assert.True(e.Millimetres < 0.01 && e.Degrees < 0.001, $"{fault}: {e}"));
    }

    [Fact]
    public void The_exact_room_measures_zero_and_a_missing_object_is_unmatched()
    {
        var (slabs, boxes) = Exact(Lab);
        Assert.True(GeneratedRoomError.Measure(Lab, Pose.Identity, slabs, boxes) is { MaxMillimetres: < 0.01, MaxDegrees: < 0.001, Unmatched.Count: 0 });

        var error = GeneratedRoomError.Measure(Lab, Pose.Identity, slabs, boxes.Skip(1).ToList());
        Assert.Contains(error.Unmatched, u => u.StartsWith("DESK 36193186 has no generated box", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Every_shipped_room_is_generated_within_5_mm_and_a_tenth_of_a_degree_of_every_entity()
    {
        var lab = new RoomLab();
        var report = (AllRoomsReport)await lab.RunAsync(lab.BuildCommand().Parse("--all --headsets 2"), seed: 1);

        var text = new StringWriter();
        report.WriteTo(text);
        Assert.True(report.Passed, text.ToString());
        Assert.Equal(RoomLibrary.Names(), report.Rooms.Select(r => r.Settings.Room));
        Assert.All(report.Rooms.SelectMany(r => r.Rows), row => Assert.True(row.Error.MaxMillimetres <= 5 && row.Error.MaxDegrees <= 0.1, row.Name));
        Assert.Contains(report.Rooms, r => r.Settings.Room == "workshop");
    }
}
