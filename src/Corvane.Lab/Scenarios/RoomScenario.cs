using Common;
using Corvane.App.Scenes;
using Corvane.Engine;
using Corvane.Lab.Runs;

namespace Corvane.Lab.Scenarios;

/// <summary>
/// `corvane lab room`: the room model in the automatic co-location flow. The master creates the room, aligns,
/// captures its scene model and publishes "roomData"; the others join after the publication (so each loads the
/// model from the room properties), align and show it; then the master realigns, which captures and publishes
/// again, and every headset present regenerates from the change. Each headset's generated room is measured
/// against the physical room through its own tracking.
/// </summary>
public static class RoomScenario
{
    public const int DefaultHeadsets = 3;

    public static async Task<RoomReport> RunAsync(RoomLabSettings settings)
    {
        var coLocation = new CoLocationSettings(settings.Headsets, settings.AnchorNoiseMm, 0, settings.Seed, null,
            CoLocationSettings.DefaultToleranceDegrees, settings.StepTimeoutSeconds)
        {
            Room = settings.Room,
            Stop = settings.Stop,
        };
        await using var run = await CoLocationRun.StartAsync(coLocation, CorvaneScenes.AutomaticCoLocation);
        var watch = new EarlyDisplayWatch();
        bool WaitFor(string what, Func<bool> done) => run.WaitFor(what, () =>
        {
            watch.Sample(run.Headsets);
            return done();
        });

        var master = run.Boot("room-1", "master", 0);
        if (run.CreateRoom(master))
            WaitFor($"{master.Name} to align, capture and see its own publication",
                () => master.AlignedAnchor is not null && RoomView.Of(master).Generations >= 1);
        var roomName = master.World.Relay.CurrentRoom?.Name;

        for (var i = 1; i < settings.Headsets && roomName is not null; i++)
        {
            var member = run.Boot($"room-{i + 1}", "joins after the publication", i);
            if (run.JoinRoom(member, roomName))
                WaitFor($"{member.Name} to align and show the room",
                    () => member.AlignedAnchor is not null && RoomView.Of(member) is { Generations: >= 1, Shown: true });
        }

        var before = run.Headsets.ToDictionary(h => h, h => RoomView.Of(h).Generations);
        if (master.AlignedAnchor is not null)
        {
            master.Do(() => master.Alignment!.SetAlignmentAnchor(master.Alignment.CurrentAlignmentAnchor));
            WaitFor("every headset to regenerate from the capture after the master's realignment",
                () => run.Headsets.All(h => RoomView.Of(h).Generations > before[h]));
        }
        // The intro runs four seconds; measure the room as it stands after it.
        run.Settle(WorldGenerationController.IntroSeconds + 0.5);
        watch.Sample(run.Headsets);
        return RoomReport.Measure(settings, run, watch, before);
    }
}

/// <summary>How `corvane lab room` runs: headsets, room, anchor noise, seed, the tolerance and the time each step may take.</summary>
public sealed record RoomLabSettings(int Headsets, string Room, double AnchorNoiseMm, int Seed, double? ToleranceMm, double StepTimeoutSeconds)
{
    public const double ExactToleranceMm = 5;

    /// <summary>How far, in degrees, a generated object may be turned from its entity (anchor noise moves, it does not turn).</summary>
    public const double ToleranceDegrees = 0.1;

    public double EffectiveToleranceMm => ToleranceMm ?? ExactToleranceMm + 2 * AnchorNoiseMm;

    /// <summary>Ends the run early (Ctrl+C, SIGTERM).</summary>
    public CancellationToken Stop { get; init; }
}

/// <summary>Notes every headset that showed a generated object before its own alignment.</summary>
public sealed class EarlyDisplayWatch
{
    private readonly HashSet<string> _shownEarly = [];
    private readonly HashSet<string> _waitedHidden = [];

    public bool ShownEarly(LabHeadset headset) => _shownEarly.Contains(headset.Name);

    /// <summary>Whether the headset held a generated room, hidden, before it aligned.</summary>
    public bool WaitedHidden(LabHeadset headset) => _waitedHidden.Contains(headset.Name);

    public void Sample(IReadOnlyList<LabHeadset> headsets)
    {
        foreach (var headset in headsets)
        {
            if (headset.AlignedAnchor is not null) continue;
            var view = RoomView.Of(headset);
            if (view.Objects.Count == 0) continue;
            _waitedHidden.Add(headset.Name);
            if (view.Objects.Any(o => o.ActiveInHierarchy)) _shownEarly.Add(headset.Name);
        }
    }
}

/// <summary>One headset's generated room as it stands: its objects, how many generations it has been through, whether it is shown.</summary>
public sealed record RoomView(IReadOnlyList<GameObject> Objects, int Generations, bool Shown)
{
    public static RoomView Of(LabHeadset headset)
    {
        var generation = headset.World.World.Find(RoomModelObjects.WorldGenerationName)?.GetComponent<WorldGenerationController>();
        if (generation is null) return new RoomView([], 0, false);
        var objects = generation.sceneObjects.Where(o => !o.IsDestroyed).ToList();
        return new RoomView(objects, generation.Generations, objects.Count > 0 && objects.All(o => o.ActiveInHierarchy));
    }

    public IReadOnlyList<StaticBox> Slabs => Boxes(RoomModelObjects.WallTemplate);

    public IReadOnlyList<StaticBox> Obstacles => Boxes(RoomModelObjects.ObstacleTemplate);

    private List<StaticBox> Boxes(string template) =>
        Objects.Where(o => o.Name == template).Select(o => StaticBox.Of(o.Transform)).ToList();
}
