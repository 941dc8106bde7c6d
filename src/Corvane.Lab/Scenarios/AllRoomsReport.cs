using Corvane.Lab.Runs;
using Corvane.Reports.Model;
using static System.FormattableString;

namespace Corvane.Lab.Scenarios;

/// <summary>
/// `corvane lab room --all`: the room-model flow run in every shipped room, one line per room with its worst entity
/// over all headsets, then the full report of each room that failed. It passes when every room does.
/// </summary>
public sealed class AllRoomsReport(IReadOnlyList<RoomReport> rooms) : ILabVerdict
{
    public IReadOnlyList<RoomReport> Rooms { get; } = rooms;

    public bool Passed => Rooms.Count > 0 && Rooms.All(r => r.Passed);

    public void WriteTo(TextWriter output)
    {
        var first = Rooms.Count > 0 ? Rooms[0].Settings : null;
        output.WriteLine(Invariant($"Room model lab in every shipped room: {Rooms.Count} rooms, {first?.Headsets ?? 0} headset(s) each, seed {first?.Seed ?? 0}; tolerance {first?.EffectiveToleranceMm ?? 0:0.###} mm and {RoomLabSettings.ToleranceDegrees:0.###}° for every entity."));
        var width = Rooms.Count == 0 ? 0 : Rooms.Max(r => r.Settings.Room.Length);
        foreach (var room in Rooms)
            output.WriteLine($"  {room.Settings.Room.PadRight(width)}  {(room.Passed ? "ok    " : "FAILED")}  {Summary(room)}");
        foreach (var failed in Rooms.Where(r => !r.Passed))
        {
            output.WriteLine();
            failed.WriteTo(output);
        }
        output.WriteLine(Passed
            ? "Result: in every shipped room every headset built the same room, where the physical room is."
            : $"Result: FAILED in {string.Join(", ", Rooms.Where(r => !r.Passed).Select(r => r.Settings.Room))} (their reports above).");
    }

    /// <summary>What the room's headsets generated and the entity farthest off (and turned farthest) over all of them.</summary>
    private static string Summary(RoomReport room)
    {
        var errors = room.Rows.Select(r => r.Error).ToList();
        if (errors.Count == 0) return "no headset measured";
        var e = errors[0];
        var entities = errors.SelectMany(x => x.Entities).ToList();
        var far = entities.MaxBy(x => x.Millimetres);
        var turned = entities.MaxBy(x => x.Degrees);
        var text = Invariant($"{e.Slabs + e.Boxes} entities generated ({e.Slabs} slabs, {e.Boxes} boxes)");
        if (e.BeyondQueryLimit > 0) text += Invariant($", {e.BeyondQueryLimit} past the query's limit");
        if (far is null) return text + ", none matched";
        text += Invariant($"; worst {far.Name} at {far.Millimetres:0.000} mm, {far.Degrees:0.0000}°");
        if (turned is not null && turned != far && turned.Degrees >= RoomReport.ShownDegrees)
            text += Invariant($"; turned most {turned.Name} at {turned.Degrees:0.0000}°");
        return text;
    }

    public IReadOnlyList<Check> ReportChecks =>
        [.. Rooms.SelectMany(room => room.ReportChecks.Select(c => c with { Name = $"{room.Settings.Room}: {c.Name}" }))];

    public IReadOnlyList<Figure> ReportFigures =>
        [.. Rooms.SelectMany(room => room.ReportFigures.Select(f => f with { Subject = f.Subject is null ? room.Settings.Room : $"{room.Settings.Room} {f.Subject}" }))];

    public IReadOnlyList<ReportPlot> ReportPlots => [.. Rooms.SelectMany(room => room.ReportPlots)];
}
