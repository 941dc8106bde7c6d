using System.Diagnostics;
using Corvane.Engine;

namespace Corvane.Lab.Stepping;

/// <summary>
/// Steps K headset worlds N frames headless with a fixed frame duration, one frame of every world after
/// another, so the run is deterministic for a given seed. Worlds keep their logs in memory only.
/// </summary>
public sealed class LabRunner
{
    private readonly LabSettings _settings;
    private readonly ILabScenario _scenario;

    public LabRunner(LabSettings settings, ILabScenario scenario)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(settings.Frames, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(settings.Headsets, 1);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(settings.FrameDuration);
        _settings = settings;
        _scenario = scenario;
    }

    public static string WorldName(int index) => $"headset-{index + 1}";

    /// <summary>Runs every frame; once <paramref name="stop"/> is cancelled the next frame throws <see cref="OperationCanceledException"/>.</summary>
    public LabReport Run(CancellationToken stop = default)
    {
        var worlds = new List<World>(_settings.Headsets);
        try
        {
            for (int i = 0; i < _settings.Headsets; i++)
                worlds.Add(new World(WorldName(i), new WorldOptions { LogToConsole = false, Seed = _settings.Seed + i }));
            _scenario.Prepare(worlds, _settings);

            var clock = Stopwatch.StartNew();
            for (int frame = 1; frame <= _settings.Frames; frame++)
            {
                stop.ThrowIfCancellationRequested();
                foreach (var world in worlds) world.Step(_settings.FrameDuration);
                _scenario.AfterFrame(worlds, frame);
            }
            clock.Stop();

            var summaries = worlds.Select(w => new LabWorldSummary(
                w.Name, w.Time.FrameCount, w.Time.TimeSinceStart, CountObjects(w),
                w.Log.Entries.Count(e => e.Level == LogLevel.Warning), w.Log.Entries.Count(e => e.Level == LogLevel.Error))).ToList();
            var findings = new StringWriter();
            _scenario.Report(worlds, findings);
            return new LabReport(_settings, _scenario.Name, clock.Elapsed, summaries, findings.ToString());
        }
        finally
        {
            foreach (var world in worlds) world.Dispose();
        }
    }

    private static int CountObjects(World world)
    {
        int count = 0;
        foreach (var root in world.RootObjects) count += CountSubtree(root.Transform);
        return count;
    }

    private static int CountSubtree(Transform transform)
    {
        int count = 1;
        foreach (var child in transform.Children) count += CountSubtree(child);
        return count;
    }
}
