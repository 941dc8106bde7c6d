using System.CommandLine;
using Corvane.Lab.Options;
using Corvane.Desktop.Rendering.Volume;
using Corvane.Desktop.Window;
using Corvane.Lab.Benches;
using Corvane.Platform.Volume;
using Corvane.Reports.Model;
using Corvane.Volume.Package;

namespace Corvane.Desktop.Commands.Benches;

/// <summary>
/// `corvane bench volume`: renders the volume scene in a 1280 × 720 window for each render mode, the volume a
/// third of the view high and turning a little every frame, and prints the median and 99th-percentile frame
/// time and the processor time a frame per mode, at full quality (one sample per voxel, full resolution) and in
/// the interactive quality used while the view moves, with how long the volume took to load and the memory it took.
/// </summary>
internal sealed class VolumeBench : Bench
{
    public const double InteractiveTargetFps = 30;

    private readonly Option<int> _frames;
    private readonly Option<DirectoryInfo?> _screenshots;
    private readonly Option<FileInfo?> _volume;
    private readonly Option<int?> _size;

    public VolumeBench()
    {
        _frames = Add(SharedOptions.Count("--frames", 300, 1, "Frames to time for each mode and quality (after 10 warm-up frames)."));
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
        _size = Add(new Option<int?>("--size")
        {
            Description = "Render a synthetic N x N x N head (8 bits, 1 mm voxels, 16 to 512) instead of the packaged scan, written to a scratch file and read like one. Default: the packaged scan.",
            HelpName = "N",
        });
        _size.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int?>() is { } n && (n < 16 || n > 512)) r.AddError("--size must be from 16 to 512.");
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
        if (result.GetValue(_size) is not null && result.GetValue(_volume) is not null)
        {
            Console.Error.WriteLine("corvane: --size and --volume cannot be combined.");
            return Task.FromResult(2);
        }
        DirectoryInfo? scratch = null;
        try
        {
            var file = result.GetValue(_volume)?.FullName;
            if (result.GetValue(_size) is { } size)
            {
                scratch = Directory.CreateTempSubdirectory("corvane-bench-volume-");
                output.WriteLine($"writing a synthetic {size}^3 head to {scratch.FullName} ...");
                file = SyntheticVolumeFile.Write(scratch.FullName, size);
            }
            using var run = VolumeBenchRun.Open(file, Stopping);
            return Task.FromResult(Run(run, result.GetValue(_frames), result.GetValue(_screenshots)?.FullName, output, record));
        }
        catch (Exception error) when (error is InvalidOperationException or TimeoutException or IOException)
        {
            Console.Error.WriteLine($"corvane: {error.Message}");
            return Task.FromResult(1);
        }
        finally
        {
            scratch?.Delete(recursive: true);
        }
    }

    private static int Run(VolumeBenchRun run, int frames, string? screenshotFolder, TextWriter output, BenchRecord record)
    {
        var volume = run.Volume.Volume;
        var data = volume.Data;
        output.WriteLine(FormattableString.Invariant(
            $"volume {run.Volume.DatasetName}: {data.Width} x {data.Height} x {data.Depth} voxels of {data.Spacing.X:0.##} x {data.Spacing.Y:0.##} x {data.Spacing.Z:0.##} mm; view {VolumeBenchRun.ViewWidth}x{VolumeBenchRun.ViewHeight}, volume {run.ScreenHeightShare:P0} of the view's height, turning {VolumeBenchRun.TurnDegreesPerFrame} degrees a frame"));
        output.WriteLine($"machine: {Environment.ProcessorCount} cores, load average {LoadAverage()} (other processes share them)");
        long textureBytes = data.VoxelCount * (volume.EightBitValues is null ? 2 : 1) + volume.Gradients.LongLength;
        output.WriteLine(FormattableString.Invariant(
            $"load: {run.LoadSeconds:F2} s to read, parse and prepare; first frame (texture upload) {run.FirstFrameMilliseconds:F0} ms; textures {textureBytes / 1048576.0:F0} MiB; process working set {run.WorkingSetBytes / 1048576.0:F0} MiB"));
        record.Lower("load time", run.LoadSeconds, "s");
        record.Lower("working set", run.WorkingSetBytes / 1048576.0, "MiB");
        var baseline = run.TimeWithoutVolume(frames);
        output.WriteLine(FormattableString.Invariant($"{"the scene without the volume",-30} median {baseline.Median:F2} ms, p99 {baseline.P99:F2} ms, cpu {run.LastCpuMilliseconds:F1} ms a frame"));
        bool allMet = true;
        foreach (var mode in Enum.GetValues<VolumeRenderMode>())
        {
            run.SetMode(mode);
            var full = run.Time(frames, VolumeRenderer.RestingStepVoxels);
            double fullCpu = run.LastCpuMilliseconds;
            var own = run.TimeVolumeWork(frames, VolumeRenderer.RestingStepVoxels);
            var interactive = run.Time(frames, null);
            bool interactiveMet = Fps(interactive) >= InteractiveTargetFps;
            allMet &= interactiveMet;
            record.Lower($"{ShortName(mode)} full quality median", full.Median, "ms");
            record.Plot(new HistogramPlot($"{ModeName(mode)}: frame times at full quality", "ms", full.Samples));
            record.Lower($"{ShortName(mode)} volume's own work median", own.Median, "ms");
            record.Lower($"{ShortName(mode)} interactive median", interactive.Median, "ms");
            output.WriteLine(FormattableString.Invariant(
                $"{ModeName(mode),-30} full quality (1 sample a voxel, full resolution): median {full.Median:F2} ms ({Fps(full):F1} fps), p99 {full.P99:F2} ms, cpu {fullCpu:F1} ms a frame"));
            output.WriteLine(FormattableString.Invariant(
                $"{"",-30} the volume's own work at full quality (the scene's excluded): median {own.Median:F2} ms, p99 {own.P99:F2} ms"));
            output.WriteLine(FormattableString.Invariant(
                $"{"",-30} interactive (1/{run.LastDivisor} resolution while moving): median {interactive.Median:F2} ms ({Fps(interactive):F1} fps), p99 {interactive.P99:F2} ms, cpu {run.LastCpuMilliseconds:F1} ms a frame; target {InteractiveTargetFps:0} fps -> {Verdict(interactiveMet)}"));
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
