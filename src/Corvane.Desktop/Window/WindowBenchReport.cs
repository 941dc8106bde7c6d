using Corvane.Reports.Model;
using Corvane.Reports.Writers;

namespace Corvane.Desktop.Window;

/// <summary>
/// The report of a `--bench-frames` run, as the benches write theirs: the median and 99th percentile of the frame
/// times, a histogram of them, and the check that every headset reached its relay (a picture of a session that never
/// started measures nothing).
/// </summary>
internal static class WindowBenchReport
{
    public static void Write(string folder, WindowSettings settings, FrameTimes times, int exitCode)
    {
        var views = $"{settings.Headsets} views of {settings.ViewWidth}x{settings.ViewHeight}, scene {settings.Headset.Scene}";
        var result = new SeedResult(1,
            [new Check("window bench completed", exitCode == 0, $"exit code {exitCode}")],
            [
                new Figure("frame time median", times.Median, "ms", views) { Better = Better.Lower },
                new Figure("frame time p99", times.P99, "ms", views) { Better = Better.Lower },
                new Figure("frames measured", times.Count, "frames"),
            ],
            "");
        var measured = TimeSpan.FromMilliseconds(times.Samples.Sum());
        var report = new RunReport("window --bench-frames", Environment.GetCommandLineArgs().Skip(1).ToList(), DateTimeOffset.UtcNow - measured, measured,
            [result])
        {
            Plots = [new HistogramPlot($"Window frame times ({views})", "ms", times.Samples)],
        };
        ReportDirectory.Write(folder, report);
        Console.WriteLine($"Report: {Path.GetFullPath(folder)} (report.json, junit.xml, report.html)");
    }
}
