using System.CommandLine;
using Corvane.Lab.Options;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Corvane.App.Passthrough;
using Corvane.App.Scenes;
using Corvane.Engine;
using Corvane.Hosting;
using Corvane.Lab.Passthrough;
using Corvane.Lab.Scenarios;

namespace Corvane.Lab.Benches;

/// <summary>
/// `corvane bench passthrough`: headsets meet in a shared session (the automatic flow, headless), then, while the
/// wearers walk, every headset's cut-out updates (quad mesh, then dots) and direction masks run once more per frame
/// on their own, and the bytes they allocate are counted. The target is 0 once warmed up.
/// </summary>
public sealed class PassthroughBench : Bench
{
    private const int WarmUpFrames = 120;

    private readonly Option<int> _headsets;
    private readonly Option<int> _frames;

    public PassthroughBench()
    {
        _headsets = Add(new Option<int>("--headsets")
        {
            Description = "Headsets in the room (2 to 16); each has a cut-out and a direction mask for every other.",
            HelpName = "N",
            DefaultValueFactory = _ => 4,
        });
        _headsets.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int>() is < 2 or > 16) r.AddError("--headsets must be between 2 and 16.");
        });
        _frames = Add(SharedOptions.Count("--frames", 2000, 1, $"Frames to measure for each shape (after {WarmUpFrames} warm-up frames)."));
    }

    public override string Name => "passthrough";

    public override string Description =>
        "Meet in a shared session, then count the bytes every cut-out update and direction mask allocates per frame, for the quad mesh and for dots.";

    public override async Task<int> RunAsync(ParseResult result, TextWriter output, BenchRecord record)
    {
        return await RunAsync(result.GetValue(_headsets), result.GetValue(_frames), output, record, Stopping);
    }

    /// <summary>Measures and prints; 1 when the headsets never met and nothing was measured.</summary>
    public static async Task<int> RunAsync(int headsetCount, int frames, TextWriter output, BenchRecord? record = null, CancellationToken stop = default)
    {
        var settings = new CoLocationSettings(headsetCount, 0, 0, Seed: 1, null, CoLocationSettings.DefaultToleranceDegrees,
            CoLocationSettings.DefaultStepTimeoutSeconds)
        { Stop = stop };
        var options = new PassthroughSceneOptions { Directional = true, Visualization = CoLocAvatarVisualization.MomentumPassthrough };
        await using var run = await CoLocationRun.StartAsync(settings, CorvaneScenes.AutomaticCoLocation, options);
        output.WriteLine($"Meeting in a shared session: {headsetCount} headsets (automatic flow, headless)...");
        SharedSessionFlow.Meet(run, headsetCount);
        if (!run.Headsets.All(h => h.SessionStarted) || run.Headsets.Count != headsetCount)
        {
            output.WriteLine("The headsets did not all reach the shared session; nothing measured.");
            foreach (var step in run.GaveUp) output.WriteLine($"  gave up: {step}");
            return 1;
        }
        var parts = run.Headsets.Select(h => Parts.Of(h)).ToList();
        var cutouts = parts.Sum(p => p.Cutouts.Length);
        output.WriteLine(Invariant($"{cutouts} cut-outs and {parts.Sum(p => p.Masks.Length)} direction masks; the wearers walk while measured."));

        foreach (var dots in new[] { false, true })
        {
            foreach (var p in parts)
                foreach (var cutout in p.Cutouts) cutout.dots = dots;
            Walk(run);
            Measure(run, parts, WarmUpFrames);
            var (bytes, elapsed) = Measure(run, parts, frames);
            output.WriteLine(Invariant(
                $"  {(dots ? "dots" : "quads")}: {(double)bytes / frames:0.##} bytes allocated per frame ({bytes} over {frames} frames), {elapsed.TotalMilliseconds * 1000 / frames / cutouts:0.00} µs per cut-out update"));
            record?.Lower("bytes allocated/frame", (double)bytes / frames, "bytes", dots ? "dots" : "quads");
            record?.Lower("cut-out update", elapsed.TotalMilliseconds * 1000 / frames / cutouts, "µs", dots ? "dots" : "quads");
        }
        return 0;
    }

    /// <summary>Steps the fleet frame by frame; after each frame runs the cut-out updates once more, counting what they allocate.</summary>
    private static (long Bytes, TimeSpan Elapsed) Measure(CoLocationRun run, List<Parts> parts, int frames)
    {
        long bytes = 0;
        var clock = new Stopwatch();
        for (int frame = 0; frame < frames; frame++)
        {
            run.Lab.Fleet.Step();
            foreach (var p in parts)
            {
                using var current = p.World.MakeCurrent();
                long before = GC.GetAllocatedBytesForCurrentThread();
                clock.Start();
                p.Manager.UpdateMomentum();
                foreach (var cutout in p.Cutouts) cutout.UpdateCutout();
                foreach (var mask in p.Masks) mask.UpdateMask();
                clock.Stop();
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            }
        }
        return (bytes, clock.Elapsed);
    }

    /// <summary>Every wearer walks back and forth across the room, so the shapes change every frame.</summary>
    private static void Walk(CoLocationRun run)
    {
        var (min, max) = run.Room.FloorExtent();
        foreach (var (headset, i) in run.Headsets.Select((h, i) => (h, i)))
        {
            var x = min.X + 1f + i * 0.8f;
            for (int leg = 0; leg < 20; leg++)
                headset.Driver.WalkTo(new Vector3(x, 0, leg % 2 == 0 ? min.Y + 1f : max.Y - 1f));
        }
    }

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    private sealed record Parts(World World, CoLocatedPassthroughManager Manager, AvatarPassthrough[] Cutouts, DirectionalPassthrough[] Masks)
    {
        public static Parts Of(LabHeadset headset)
        {
            var manager = PassthroughScenario.Manager(headset)!;
            var world = headset.World.World;
            var cutouts = manager.localPassthroughCutouts.Where(c => c.IsAlive()).ToArray();
            var masks = world.MainCamera!.GameObject.GetComponentsInChildren<DirectionalPassthrough>();
            return new Parts(world, manager, cutouts, masks);
        }
    }
}
