using System.CommandLine;
using Corvane.Lab.Options;
using Corvane.Lab.Runs;

namespace Corvane.Lab.Drift;

/// <summary>
/// `corvane lab drift`: how well the shared frame holds while every headset's tracking drifts. Runs its seeds a few
/// side by side, each on its own thread with its own servers and headsets.
/// </summary>
public sealed class DriftLab : LabRun
{
    private readonly Option<int> _headsets;
    private readonly Option<double> _minutes;
    private readonly Option<int> _seed;
    private readonly Option<int> _seeds;
    private readonly Option<bool> _noFollow;
    private readonly Option<double> _noise;
    private readonly Option<double> _timeout;
    private readonly Option<string> _room;

    public DriftLab()
    {
        _headsets = Add(LabOptions.Headsets(2, DriftLabSettings.DefaultHeadsets));
        _minutes = Add(new Option<double>("--minutes")
        {
            Description = "Simulated minutes of walking after the headsets met.",
            HelpName = "M",
            DefaultValueFactory = _ => DriftLabSettings.DefaultMinutes,
        });
        _minutes.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<double>() is var value && (value <= 0 || value > DriftLabSettings.MaxMinutes || double.IsNaN(value)))
                r.AddError($"--minutes must be more than 0 and at most {DriftLabSettings.MaxMinutes}.");
        });
        _seed = Add(LabOptions.Seed("the first run's tracking origins, tracking errors and walks"));
        _seeds = Add(new Option<int>("--seeds")
        {
            Description = $"Number of runs, with seeds S, S+1, …; up to {DriftLabSettings.MaxParallelSeeds} run at once, each with its own servers.",
            HelpName = "K",
            DefaultValueFactory = _ => 1,
        });
        _seeds.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int>() is < 1 or > DriftLabSettings.MaxSeeds) r.AddError($"--seeds must be between 1 and {DriftLabSettings.MaxSeeds}.");
        });
        _noFollow = Add(new Option<bool>("--no-follow")
        {
            Description = "Align once and never follow the anchor afterwards, to see how far the frames drift apart.",
        });
        _noise = Add(LabOptions.AnchorNoise());
        _timeout = Add(LabOptions.StepTimeout());
        _room = Add(SharedOptions.PhysicalRoom());
    }

    public override string Name => "drift";

    public override string Description =>
        "Every headset's tracking drifts with the distance walked and the turns made, jumps back when it relocalises and is " +
        "lost now and then. The headsets meet in the automatic co-location flow, then walk about the room; reports per minute " +
        "the largest disagreement between any two headsets' world frames and against the physical room, the others' cut-out " +
        "coverage and the generated room's error. Exits with 1 when a run does not meet or, following the anchor, a minute " +
        $"exceeds {DriftLabSettings.ToleranceMm:0} mm or {DriftLabSettings.ToleranceDegrees:0.0}°.";

    public override async Task<ILabVerdict> RunAsync(ParseResult result)
    {
        var settings = new DriftLabSettings(result.GetValue(_headsets), result.GetValue(_minutes), result.GetValue(_seed),
            result.GetValue(_seeds), Follow: !result.GetValue(_noFollow), result.GetValue(_noise), result.GetValue(_timeout))
        {
            Room = result.GetValue(_room)!,
        };
        return await RunAsync(settings, Console.Error);
    }

    /// <summary>Runs every seed of <paramref name="settings"/>, saying on <paramref name="progress"/> as each ends.</summary>
    public static async Task<DriftReport> RunAsync(DriftLabSettings settings, TextWriter progress)
    {
        var results = new DriftSeedResult[settings.Seeds];
        var done = 0;
        var parallel = new ParallelOptions { MaxDegreeOfParallelism = Math.Min(DriftLabSettings.MaxParallelSeeds, Environment.ProcessorCount) };
        await Parallel.ForEachAsync(Enumerable.Range(0, settings.Seeds), parallel, async (i, _) =>
        {
            results[i] = await new DriftSeedRun(settings, settings.Seed + i).RunAsync();
            var finished = Interlocked.Increment(ref done);
            lock (progress) progress.WriteLine($"drift lab: seed {settings.Seed + i} done ({finished} of {settings.Seeds})");
        });
        return new DriftReport(settings, results);
    }
}
