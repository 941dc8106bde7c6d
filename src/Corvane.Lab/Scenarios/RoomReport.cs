using System.Globalization;
using Common;
using Corvane.App.Session;
using Corvane.Lab.Runs;

namespace Corvane.Lab.Scenarios;

/// <summary>
/// The outcome of `corvane lab room` per headset: the slabs and boxes it generated against what the room holds,
/// how far their corners lie from the physical room, whether the room stayed hidden until the headset's
/// alignment, and whether its generated room equals the master's object for object. It passes when no step of
/// the flow gave up, every headset is aligned, complete, within the tolerance, not shown early, identical to the master and without
/// exceptions, and the published "roomData" reached every headset.
/// </summary>
public sealed partial class RoomReport : ILabVerdict
{
    private readonly List<Row> _rows = [];
    private readonly List<(string What, bool Holds)> _checks = [];

    private RoomReport(RoomLabSettings settings, IReadOnlyList<string> gaveUp, int roomDataBytes)
    {
        Settings = settings;
        GaveUp = gaveUp;
        RoomDataBytes = roomDataBytes;
    }

    public RoomLabSettings Settings { get; }
    /// <summary>The flow's steps that ran out of time; any of them fails the run.</summary>
    public IReadOnlyList<string> GaveUp { get; }
    public int RoomDataBytes { get; }
    public IReadOnlyList<Row> Rows => _rows;
    public IReadOnlyList<(string What, bool Holds)> Checks => _checks;

    public bool Passed => _rows.Count == Settings.Headsets && GaveUp.Count == 0 && _rows.All(r => r.Passed) && _checks.All(c => c.Holds);

    public static RoomReport Measure(RoomLabSettings settings, CoLocationRun run, EarlyDisplayWatch watch,
        IReadOnlyDictionary<LabHeadset, int> generationsBeforeRealignment)
    {
        var master = run.Headsets.Count > 0 ? run.Headsets[0] : null;
        var roomData = master?.World.Relay.CurrentRoom?.CustomProperties.GetValueOrDefault(RelayAnchorManager.RoomDataKey) as byte[];
        var report = new RoomReport(settings, run.GaveUp, roomData?.Length ?? 0);
        var masterBoxes = master is null ? [] : AllBoxes(RoomView.Of(master));
        foreach (var headset in run.Headsets)
        {
            var view = RoomView.Of(headset);
            var error = GeneratedRoomError.Measure(run.Room, headset.World.Headset.WorldToPhysical, view.Slabs, view.Obstacles);
            var identical = AllBoxes(view).SequenceEqual(masterBoxes);
            var loadedOnJoining = LoadedOnJoining(headset);
            var passed = headset.AlignedAnchor is not null && view.Shown
                && error.Slabs == error.ExpectedSlabs && error.Boxes == error.ExpectedBoxes && error.Unmatched.Count == 0
                && error.MaxMillimetres <= settings.EffectiveToleranceMm && error.MaxDegrees <= RoomLabSettings.ToleranceDegrees
                && !watch.ShownEarly(headset) && identical && headset.CaughtExceptions() == 0
                && (headset == master || loadedOnJoining);
            report._rows.Add(new Row(headset.Name, headset.Role, headset.AlignedAnchor?.Uuid, view.Generations, error,
                watch.WaitedHidden(headset), watch.ShownEarly(headset), loadedOnJoining, identical, headset.CaughtExceptions(), passed));
        }
        if (master is not null)
        {
            report._checks.Add(("the master published \"roomData\" once per capture (2 captures)",
                master.CountLog("ShareRoomOnRelay- Room Shared over relay room properties") == 2));
            report._checks.Add(("every headset regenerated from the second publication",
                run.Headsets.All(h => RoomView.Of(h).Generations > generationsBeforeRealignment.GetValueOrDefault(h))));
            report._checks.Add(("the master generated only from the relay's report of its own change",
                master.CountLog("Corvane: Room data recieved from master client.") == RoomView.Of(master).Generations));
        }
        return report;
    }

    private static List<StaticBox> AllBoxes(RoomView view) => [.. view.Slabs, .. view.Obstacles];

    /// <summary>Whether the headset's first generated room came from the room properties read on joining.</summary>
    private static bool LoadedOnJoining(LabHeadset headset)
    {
        var lines = headset.World.World.Log.Entries.Select(e => e.Message).ToList();
        var load = lines.IndexOf("Corvane: LoadRoomFromProperties");
        if (load < 0) return false;
        var decoded = lines.FindIndex(load, l => l.StartsWith("Corvane: deserializedScene num walls: ", StringComparison.Ordinal));
        var received = lines.FindIndex(load, l => l == "Corvane: Room data recieved from master client.");
        return decoded >= 0 && (received < 0 || decoded < received);
    }

    public void WriteTo(TextWriter output)
    {
        output.WriteLine(Invariant($"Room model lab: {_rows.Count} headset(s) in room {Settings.Room}, anchor noise {Settings.AnchorNoiseMm:0.###} mm, seed {Settings.Seed}."));
        output.WriteLine(Invariant($"\"roomData\": {RoomDataBytes} bytes. Tolerance for every entity: {Settings.EffectiveToleranceMm:0.###} mm between the corners of its generated object and of the space it fills (a box as it is, a desk top down to the floor, a wall, floor, ceiling, door or window as a {WorldGenerationController.SlabThickness:0.00} m slab over its rectangle), and {RoomLabSettings.ToleranceDegrees:0.###}° between their axes."));
        foreach (var row in _rows)
        {
            var e = row.Error;
            output.WriteLine($"  {row.Name} ({row.Role}): {(row.Passed ? "ok" : "FAILED")}");
            output.WriteLine($"    aligned to anchor:      {(row.Anchor is { } uuid ? uuid.ToString("D") : "none")}");
            output.WriteLine(Invariant($"    generated:              {e.Slabs} slabs of {e.ExpectedSlabs}, {e.Boxes} boxes of {e.ExpectedBoxes} ({row.Generations} generations)"));
            if (e.BeyondQueryLimit > 0)
                output.WriteLine(Invariant($"    past the query's limit: {e.BeyondQueryLimit} entities of the room (it returns {SceneModelCaptureStrategy.MaxQuerySpaces})"));
            output.WriteLine(Invariant($"    entities from the room: max {e.MaxMillimetres:0.000} mm, median {e.MedianMillimetres:0.000} mm; max {e.MaxDegrees:0.0000}°"));
            output.WriteLine($"    worst entity:           {WorstText(e)}");
            output.WriteLine($"    hidden until aligned:   {(row.ShownEarly ? "NO, shown before its alignment" : row.WaitedHidden ? "yes (the model arrived first and waited hidden)" : "yes (the model arrived after its alignment)")}");
            output.WriteLine($"    loaded on joining:      {(row.LoadedOnJoining ? "yes, from the room properties" : "no")}");
            output.WriteLine($"    same model as master:   {(row.IdenticalToMaster ? "yes" : "NO")}");
            foreach (var miss in e.Unmatched)
                output.WriteLine($"    unmatched:              {miss}");
            if (row.CaughtExceptions > 0)
                output.WriteLine($"    exceptions:             {row.CaughtExceptions} caught by the engine (see the headset's log)");
        }
        foreach (var (what, holds) in _checks)
            output.WriteLine($"  {what}: {(holds ? "yes" : "NO")}");
        foreach (var step in GaveUp)
            output.WriteLine($"  FAILED step: {step}");
        output.WriteLine(Passed
            ? "Result: every headset built the same room, where the physical room is."
            : "Result: FAILED: a step gave up, a headset's room is missing, incomplete, off, shown before alignment or different from the master's, or a check does not hold.");
    }

    /// <summary>The smallest angle the report names on its own: below it the printed figure would read 0.</summary>
    public const double ShownDegrees = 0.00005;

    /// <summary>The entity farthest off, and the one turned farthest when that is another.</summary>
    public static string WorstText(GeneratedRoomError error)
    {
        if (error.WorstByDistance is not { } far) return "none measured";
        var text = Invariant($"{far.Name} at {far.Millimetres:0.000} mm, {far.Degrees:0.0000}°");
        if (error.WorstByAngle is { } turned && turned != far && turned.Degrees >= ShownDegrees)
            text += Invariant($"; turned most: {turned.Name} at {turned.Degrees:0.0000}°, {turned.Millimetres:0.000} mm");
        return text;
    }

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    public sealed record Row(string Name, string Role, Guid? Anchor, int Generations, GeneratedRoomError Error,
        bool WaitedHidden, bool ShownEarly, bool LoadedOnJoining, bool IdenticalToMaster, int CaughtExceptions, bool Passed);
}
