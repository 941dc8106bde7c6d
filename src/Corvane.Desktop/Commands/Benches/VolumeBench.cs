using System.CommandLine;
using Corvane.Desktop.Rendering.Volume;
using Corvane.Desktop.Window;
using Corvane.Lab.Benches;
using Corvane.Platform.Volume;
using Corvane.Volume.Package;

namespace Corvane.Desktop.Commands.Benches;

/// <summary>
/// `corvane bench volume`: renders the volume scene in a 1280 × 720 window for each render mode, the volume a
/// third of the view high and turning a little every frame, and prints the median and 99th-percentile frame
/// time per mode at one sample per voxel and at the interactive step used while the view moves.
/// </summary>
internal sealed class VolumeBench : Bench
{
    /// <summary>Frame rates of the reference ray caster on this kind of machine (software GL, 1280 × 720, one sample per voxel).</summary>
    private static readonly Dictionary<VolumeRenderMode, double> ReferenceFps = new()
    {
        [VolumeRenderMode.DirectVolumeRendering] = 8,
        [VolumeRenderMode.MaximumIntensityProjection] = 34,
        [VolumeRenderMode.IsosurfaceRendering] = 6,
    };

    public const double InteractiveTargetFps = 30;

    private readonly Option<int> _frames;
    private readonly Option<DirectoryInfo?> _screenshots;
    private readonly Option<FileInfo?> _volume;

    public VolumeBench()
    {
        _frames = Add(CountOption("--frames", 300, 1, "Frames to time for each mode and quality (after 10 warm-up frames)."));
        _screenshots = Add(new Option<DirectoryInfo?>("--screenshots")
        {
            Description = "Also write a PNG of each mode at rest, and of a narrowed visibility window, into this folder. Default: no pictures.",
            HelpName = "DIR",
        });
        _volume = Add(new Option<FileInfo?>("--volume")
        {
            Description = "Render this NIfTI file instead of the packaged head scan. Default: the packaged scan.",
            HelpName = "PATH",
        });
    }

    public override string Name => "volume";

    public override string Description =>
        "Render the volume scene in a 1280x720 window in each render mode and print median and 99th-percentile frame times "
        + "(needs a display; run it under xvfb-run -a on a machine without one). Build in Release for meaningful figures.";

    public override Task<int> RunAsync(ParseResult result, TextWriter output, BenchRecord record)
    {
        if (result.GetValue(_volume)?.FullName is { } path && VolumeFileCheck.WhyNot(path) is { } problem)
        {
            Console.Error.WriteLine($"corvane: --volume: {problem}");
            return Task.FromResult(2);
        }
        try
        {
            using var run = VolumeBenchRun.Open(result.GetValue(_volume)?.FullName);
            return Task.FromResult(Run(run, result.GetValue(_frames), result.GetValue(_screenshots)?.FullName, output));
        }
        catch (Exception error) when (error is InvalidOperationException or TimeoutException or IOException)
        {
            Console.Error.WriteLine($"corvane: {error.Message}");
            return Task.FromResult(1);
        }
    }

    private static int Run(VolumeBenchRun run, int frames, string? screenshotFolder, TextWriter output)
    {
        var data = run.Volume.Volume.Data;
        output.WriteLine(FormattableString.Invariant(
            $"volume {run.Volume.DatasetName}: {data.Width} x {data.Height} x {data.Depth} voxels of {data.Spacing.X:0.##} x {data.Spacing.Y:0.##} x {data.Spacing.Z:0.##} mm; view {VolumeBenchRun.ViewWidth}x{VolumeBenchRun.ViewHeight}, volume {run.ScreenHeightShare:P0} of the view's height, turning {VolumeBenchRun.TurnDegreesPerFrame} degrees a frame"));
        output.WriteLine($"machine: {Environment.ProcessorCount} cores, load average {LoadAverage()} (other processes share them)");
        var baseline = run.TimeWithoutVolume(frames);
        output.WriteLine(FormattableString.Invariant($"{"the scene without the volume",-30} median {baseline.Median:F2} ms, p99 {baseline.P99:F2} ms"));
        bool allMet = true;
        foreach (var mode in Enum.GetValues<VolumeRenderMode>())
        {
            run.SetMode(mode);
            var full = run.Time(frames, VolumeRenderer.RestingStepVoxels);
            var interactive = run.Time(frames, null);
            double target = 2 * ReferenceFps[mode];
            bool fullMet = Fps(full) >= target, interactiveMet = Fps(interactive) >= InteractiveTargetFps;
            allMet &= fullMet && interactiveMet;
            output.WriteLine(FormattableString.Invariant(
                $"{ModeName(mode),-30} full quality (sample distance {VolumeRenderer.RestingStepVoxels:0.#} voxel): median {full.Median:F2} ms ({Fps(full):F1} fps), p99 {full.P99:F2} ms; target {target:0} fps (2 x reference {ReferenceFps[mode]:0}) -> {Verdict(fullMet)}"));
            output.WriteLine(FormattableString.Invariant(
                $"{"",-30} interactive (sample distance {run.LastStepVoxels:0.#} voxels while moving): median {interactive.Median:F2} ms ({Fps(interactive):F1} fps), p99 {interactive.P99:F2} ms; target {InteractiveTargetFps:0} fps -> {Verdict(interactiveMet)}"));
            if (screenshotFolder is not null) run.Screenshot(Path.Combine(screenshotFolder, $"volume-{ShortName(mode)}.png"), output);
        }
        if (screenshotFolder is not null)
        {
            // The window narrowed on the scene's own slider, as a user would.
            var slider = run.Viewer.minMaxSlider!;
            run.SetMode(VolumeRenderMode.DirectVolumeRendering);
            slider.SetValues(0.2f, 0.5f);
            run.Screenshot(Path.Combine(screenshotFolder, "volume-dvr-window-0.2-0.5.png"), output);
            run.SetMode(VolumeRenderMode.IsosurfaceRendering);
            slider.SetValues(0.4f, 1f);
            run.Screenshot(Path.Combine(screenshotFolder, "volume-iso-window-0.4-1.png"), output);
        }
        return allMet ? 0 : 1;
    }

    /// <summary>The one-minute load average where the system reports it, so figures from a busy machine read as such.</summary>
    private static string LoadAverage()
    {
        try
        {
            return File.ReadAllText("/proc/loadavg").Split(' ')[0];
        }
        catch (IOException)
        {
            return "unknown";
        }
        catch (UnauthorizedAccessException)
        {
            return "unknown";
        }
    }

    private static string Verdict(bool met) => met ? "met" : "NOT met";

    /// <summary>The frame rate the median frame time gives.</summary>
    private static double Fps(FrameTimes times) => times.Median > 0 ? 1000 / times.Median : 0;

    private static string ModeName(VolumeRenderMode mode) => mode switch
    {
        VolumeRenderMode.DirectVolumeRendering => "direct volume rendering",
        VolumeRenderMode.MaximumIntensityProjection => "maximum intensity projection",
        _ => "isosurface",
    };

    private static string ShortName(VolumeRenderMode mode) => mode switch
    {
        VolumeRenderMode.DirectVolumeRendering => "dvr",
        VolumeRenderMode.MaximumIntensityProjection => "mip",
        _ => "iso",
    };
}
