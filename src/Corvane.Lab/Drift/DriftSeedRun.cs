using Corvane.App.Anchors;
using Corvane.App.Passthrough;
using Corvane.App.Scenes;
using Corvane.Hosting;
using Corvane.Lab.Passthrough;
using Corvane.Lab.Scenarios;
using Corvane.Engine;
using Corvane.Headset.Tracking;
using Corvane.Platform.Anchors;
using Corvane.Platform.Xr;

namespace Corvane.Lab.Drift;

/// <summary>
/// One seed of `corvane lab drift`: the headsets meet in the automatic co-location flow with drifting tracking, then
/// walk about the room for the run's minutes. Every frame each headset's world frame is measured against the others'
/// and against the frame its anchor truly defines; twice a second every viewer's image is measured for the others'
/// cut-outs, and every ten seconds each headset's generated room against the physical walls.
/// </summary>
public sealed class DriftSeedRun
{
    private const double SecondsPerMinute = 60;
    private const double CoverageEverySeconds = 0.5;
    private const double RoomModelEverySeconds = 10;

    private readonly DriftLabSettings _settings;
    private readonly int _seed;
    private readonly SilhouetteCoverage _coverage = new();

    public DriftSeedRun(DriftLabSettings settings, int seed)
    {
        _settings = settings;
        _seed = seed;
    }

    public async Task<DriftSeedResult> RunAsync()
    {
        var flow = new CoLocationSettings(_settings.Headsets, _settings.AnchorNoiseMm, FaultRate: 0, _seed, ToleranceMm: null,
            CoLocationSettings.DefaultToleranceDegrees, _settings.StepTimeoutSeconds, _settings.Live)
        {
            Room = _settings.Room,
            Headset = new HeadsetSetup
            {
                TrackingError = _settings.Tracking,
                Following = new AnchorFollowing { Enabled = _settings.Follow },
            },
        };
        var passthrough = new PassthroughSceneOptions { Visualization = CoLocAvatarVisualization.AlwaysPassthrough };
        await using var run = await CoLocationRun.StartAsync(flow, CorvaneScenes.AutomaticCoLocation, passthrough);
        var result = new DriftSeedResult(_seed);

        SharedSessionFlow.Meet(run, _settings.Headsets, profilePrefix: "drift");
        result.FlowCompleted = run.Headsets.Count == _settings.Headsets
            && run.Headsets.All(h => h.AlignedAnchor is not null && h.SessionStarted);
        if (result.FlowCompleted) Walk(run, result);
        result.GaveUp.AddRange(run.GaveUp);
        result.CaughtExceptions = run.Headsets.Sum(h => h.CaughtExceptions());
        return result;
    }

    /// <summary>
    /// The walk, minute by minute of the headsets' own clock (simulated time, or the real clock in a live run): every
    /// frame measured, coverage and the generated room on their own periods, the tracking's counts closed per minute.
    /// </summary>
    private void Walk(CoLocationRun run, DriftSeedResult result)
    {
        var headsets = run.Headsets;
        var walk = new WanderingWalk(run.Room, _seed);
        var truth = headsets.Select(TrueFrame).ToList();
        var worldToRoom = new Pose[headsets.Count];
        var clock = headsets[0].World.World.Time;
        double start = clock.TimeSinceStart;
        double nextCoverage = start, nextRoomModel = start;
        var before = Counts(headsets);
        DriftMinute? minute = null;
        void CloseMinute()
        {
            if (minute is null) return;
            var now = Counts(headsets);
            (minute.Relocalisations, minute.Losses, minute.CorrectedAtOnce) =
                (now.Relocalisations - before.Relocalisations, now.Losses - before.Losses, now.Jumps - before.Jumps);
            before = now;
        }
        for (var elapsed = 0.0; elapsed < _settings.Minutes * SecondsPerMinute; elapsed = clock.TimeSinceStart - start)
        {
            if (minute is null || elapsed >= minute.Number * SecondsPerMinute)
            {
                CloseMinute();
                minute = new DriftMinute(result.Minutes.Count + 1);
                result.Minutes.Add(minute);
            }
            walk.KeepGoing(headsets);
            run.Lab.Fleet.Step();
            for (var i = 0; i < headsets.Count; i++)
                worldToRoom[i] = headsets[i].World.Headset.WorldToPhysical;
            minute.AddFrame(run.Room, worldToRoom, truth);
            double now = clock.TimeSinceStart;
            if (now >= nextCoverage)
            {
                SampleCoverage(headsets, minute);
                nextCoverage = now + CoverageEverySeconds;
            }
            if (now >= nextRoomModel)
            {
                SampleRoomModel(run, minute);
                nextRoomModel = now + RoomModelEverySeconds;
            }
        }
        CloseMinute();
        foreach (var headset in headsets)
        {
            var error = headset.World.Headset.Tracking.Error;
            result.MetresWalked += error?.DistanceWalked ?? 0;
            result.LargestJumpMillimetres = Math.Max(result.LargestJumpMillimetres, error?.LargestJumpMillimetres ?? 0);
            result.TotalJumpMillimetres += error?.TotalJumpMillimetres ?? 0;
            result.Relocalisations += error?.Relocalisations ?? 0;
        }
    }

    /// <summary>
    /// Ground truth of the frame a headset's alignment defines: its anchor's true place in the room, turned by its
    /// heading alone, as the alignment uses it.
    /// </summary>
    private static Pose TrueFrame(LabHeadset headset)
    {
        var uuid = headset.AlignedAnchor!.Uuid;
        var place = headset.World.Anchors.GroundTruth().First(a => a.Uuid == uuid).Place;
        return Pose.FromHeading(place.Position, Rotations.ToEuler(place.Rotation).Y);
    }

    private void SampleCoverage(IReadOnlyList<LabHeadset> headsets, DriftMinute minute)
    {
        foreach (var viewer in headsets)
        {
            foreach (var (visible, covered) in PassthroughScenario.MeasureView(_coverage, viewer, headsets).Counts)
                if (visible >= SilhouetteCoverage.MinimumPixels) minute.AddCoverage(covered / (double)visible);
        }
    }

    private static void SampleRoomModel(CoLocationRun run, DriftMinute minute)
    {
        foreach (var headset in run.Headsets)
        {
            var view = RoomView.Of(headset);
            if (!view.Shown) continue;
            minute.AddRoomModel(GeneratedRoomError.Measure(run.Room, headset.World.Headset.WorldToPhysical, view.Slabs, view.Obstacles).MaxMillimetres);
        }
    }

    private static (int Relocalisations, int Losses, int Jumps) Counts(IReadOnlyList<LabHeadset> headsets) => (
        headsets.Sum(h => h.World.Headset.Tracking.Error?.Relocalisations ?? 0),
        headsets.Sum(h => h.World.Headset.Tracking.Error?.Losses ?? 0),
        headsets.Sum(h => h.Alignment?.Jumps ?? 0));
}
