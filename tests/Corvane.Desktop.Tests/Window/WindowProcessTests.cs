using System.Diagnostics;
using Corvane.Engine.Routines;
using Corvane.Hosting.Tests.Support;
using static Corvane.Hosting.Tests.Support.TestProcesses;

namespace Corvane.Desktop.Tests.Window;

/// <summary>`corvane --screenshot` in a process of its own under xvfb-run: the window opens, renders and writes a PNG of itself.</summary>
public sealed class WindowProcessTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "corvane-window-tests", Guid.NewGuid().ToString("N"));

    [WindowFact]
    public void A_screenshot_run_writes_a_png_of_the_window_and_exits()
    {
        var shot = Path.Combine(_folder, "shot.png");

        var (exitCode, output, errors) = RunWindow("--overlay", "--headsets", "2", "--view-size", "320x180", "--screenshot", shot, "--frames", "3");

        Assert.True(exitCode == 0, $"exit code {exitCode}: {errors}");
        Assert.Contains("Screenshot written to", output);
        var bytes = File.ReadAllBytes(shot);
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], bytes[..4]);
        Assert.Equal(640, ReadBigEndian(bytes, 16));
        Assert.Equal(180, ReadBigEndian(bytes, 20));
    }

    [WindowFact]
    public void With_three_headsets_the_fourth_cell_shows_the_sessions_and_with_the_map_on_the_map()
    {
        foreach (var (overlay, name) in new[] { (false, "sessions.png"), (true, "map.png") })
        {
            var shot = Path.Combine(_folder, name);
            string[] arguments = ["--headsets", "3", "--view-size", "480x270", "--screenshot", shot, "--frames", "3"];
            var (exitCode, _, errors) = RunWindow(overlay ? [.. arguments, "--overlay"] : arguments);
            Assert.True(exitCode == 0, $"exit code {exitCode}: {errors}");

            var image = Raylib_cs.Raylib.LoadImage(shot);
            // Every view of the grid shows its room, the second row's as well as the first's.
            foreach (var (x, y) in new[] { (0, 0), (480, 0), (0, 270) })
            {
                int shown = Lit(image, x, y, brightness: 60);
                Assert.True(shown > 1000, $"{name}: the view at ({x}, {y}) has {shown} lit pixels of {240 * 135}");
            }
            // The fourth cell is right of the third view, under the second: text and lines are drawn in it.
            int lit = Lit(image, 480, 270, brightness: 300);
            Raylib_cs.Raylib.UnloadImage(image);
            Assert.True(lit > 100, $"{name}: the fourth cell has {lit} lit pixels of {240 * 135}");
        }

        static int Lit(Raylib_cs.Image image, int left, int top, int brightness)
        {
            int lit = 0;
            for (int y = top; y < top + 270; y += 2)
                for (int x = left; x < left + 480; x += 2)
                {
                    var pixel = Raylib_cs.Raylib.GetImageColor(image, x, y);
                    if (pixel.R + pixel.G + pixel.B > brightness) lit++;
                }
            return lit;
        }
    }

    [WindowFact]
    public void A_timed_run_prints_each_headsets_disagreement_and_exits_with_1_when_the_frames_disagree()
    {
        // In the start menu nobody aligns, and headsets boot at random places: their frames disagree.
        var (exitCode, output, errors) = RunWindow("--headsets", "2", "--view-size", "320x180", "--seconds", "2");

        Assert.True(exitCode == 1, $"exit code {exitCode}: {output} {errors}");
        Assert.Contains("After 2 s on the real clock, world frames against headset-1", output);
        Assert.Matches(@"headset-2: \d+\.\d{3} mm, \d+\.\d{4}° BEYOND TOLERANCE", output);
        Assert.Contains("Result: FAILED", output);
    }

    [WindowFact]
    public void A_timed_run_of_one_headset_has_nothing_to_compare_and_says_so_with_exit_code_1()
    {
        var (exitCode, output, errors) = RunWindow("--headsets", "1", "--view-size", "320x180", "--seconds", "1");

        Assert.True(exitCode == 1, $"exit code {exitCode}: {output} {errors}");
        Assert.Contains("(nothing to compare: headset-1 is the only headset whose world frame is known here", output);
        Assert.Contains("Result: FAILED: nothing was compared, so no agreement was shown.", output);
        Assert.DoesNotContain("agrees", output);
    }

    [WindowFact]
    public void An_unreadable_relay_settings_file_in_a_profile_is_named_and_the_run_fails()
    {
        var settings = Path.Combine(_folder, "data", "corvane", "profiles", "headset-1", "relay.json");
        Directory.CreateDirectory(Path.GetDirectoryName(settings)!);
        File.WriteAllText(settings, """{ "serverPort": "not a number" }""");
        var shot = Path.Combine(_folder, "shot.png");

        var (exitCode, _, errors) = RunWindow("--headsets", "1", "--view-size", "320x180", "--screenshot", shot, "--frames", "3");

        Assert.Equal(1, exitCode);
        Assert.Contains("corvane: ", errors);
        Assert.Contains(settings, errors);
        Assert.DoesNotContain("Unhandled exception", errors);
        Assert.False(File.Exists(shot));
    }

    [WindowFact]
    public void The_volume_scene_opens_in_the_window_with_its_ray_caster()
    {
        var shot = Path.Combine(_folder, "volume.png");

        var (exitCode, output, errors) = RunWindow("--headsets", "1", "--scene", "4", "--view-size", "320x180", "--screenshot", shot, "--frames", "60");

        Assert.True(exitCode == 0, $"exit code {exitCode}: {errors}");
        Assert.Contains("Screenshot written to", output);
    }

    [WindowFact]
    public void The_rooms_geometry_is_drawn_with_smooth_edges()
    {
        var shot = Path.Combine(_folder, "room.png");

        // By frame 300 the generated room stands: walls, furniture and panels in the view's own geometry.
        var (exitCode, _, errors) = RunWindow("--headsets", "1", "--scene", "2", "--room", "lab", "--view-size", "640x360", "--screenshot", shot, "--frames", "300");

        Assert.True(exitCode == 0, $"exit code {exitCode}: {errors}");
        // Inside the view's frame, below the status line and above the view's label. Drawn unsmoothed, under a
        // quarter of the strong steps are soft (where panels' text and the faces' edge lines blend); smoothed, over a third.
        var steps = Rendering.EdgeSteps.In(shot, left: 8, top: 40, width: 624, height: 280);
        Assert.True(steps.Hard + steps.Soft > 500, $"the room shows few strong edges: {steps}");
        Assert.True(steps.SoftShare > 0.3, $"the room's edges are jagged: {steps}");
    }

    [Fact]
    public void A_volume_file_that_is_not_a_nifti_volume_is_refused_naming_it_before_any_window_opens()
    {
        Directory.CreateDirectory(_folder);
        var file = Path.Combine(_folder, "scan.nii");
        File.WriteAllText(file, "plain text, not a scan");
        var start = CorvaneDll();
        foreach (var argument in new[] { "--scene", "4", "--volume", file })
            start.ArgumentList.Add(argument);
        start.Environment["HOME"] = _folder;
        start.Environment["XDG_DATA_HOME"] = Path.Combine(_folder, "data");
        start.Environment.Remove("DISPLAY");

        var (exitCode, _, errors) = Finish(Process.Start(start)!);

        Assert.True(exitCode == 2, $"exit code {exitCode}: {errors}");
        Assert.Contains($"corvane: --volume: {file} is not a NIfTI volume that can be shown: it is 22 bytes long", errors);
    }

    [Fact]
    public void Without_a_display_the_window_says_so_and_exits_with_1() =>
        AssertRefusedWindow(display: null, "there is no display (DISPLAY is not set)");

    [Fact]
    public void With_a_display_that_cannot_be_reached_the_window_says_so_and_exits_with_1() =>
        AssertRefusedWindow(":4711", "the display :4711 cannot be reached");

    private void AssertRefusedWindow(string? display, string reason)
    {
        var start = CorvaneDll();
        start.Environment["HOME"] = _folder;
        start.Environment["XDG_DATA_HOME"] = Path.Combine(_folder, "data");
        start.Environment.Remove("DISPLAY");
        if (display is not null) start.Environment["DISPLAY"] = display;

        var (exitCode, _, errors) = Finish(Process.Start(start)!);

        Assert.True(exitCode == 1, $"exit code {exitCode}: {errors}");
        Assert.Contains($"corvane: The window cannot be opened: {reason}.", errors);
    }

    /// <summary>
    /// Runs the window under xvfb-run with its profiles and data in this test's folder. Starts that fail below
    /// Corvane are tried again: xvfb-run -a can pick a display that another X server takes at the same moment,
    /// the software OpenGL stack under Xvfb has, rarely, died with a segmentation fault on a busy machine
    /// (once in several hundred runs, not reproducible), and xvfb-run, when several run at once, can fail to clean
    /// up its own temporary folder and exit with 5 in place of the window's exit code; a fault of the window's own
    /// code fails every attempt.
    /// </summary>
    private (int ExitCode, string Output, string Errors) RunWindow(params string[] arguments)
    {
        for (var attempt = 1; ; attempt++)
        {
            var run = RunWindowOnce(arguments);
            var failedBelow = run.Errors.Contains("Xvfb failed to start", StringComparison.Ordinal)
                || run.Errors.Contains("problem while cleaning up temporary directory", StringComparison.Ordinal)
                || run.ExitCode == SegmentationFaultExit;
            if (attempt == 3 || !failedBelow) return run;
        }
    }

    private const int SegmentationFaultExit = 128 + 11;

    private (int ExitCode, string Output, string Errors) RunWindowOnce(string[] arguments)
    {
        Directory.CreateDirectory(_folder);
        var start = new ProcessStartInfo(XvfbRun.Path!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in new[] { "-a", DotnetHost(), Path.Combine(AppContext.BaseDirectory, "corvane.dll") }.Concat(arguments))
            start.ArgumentList.Add(argument);
        start.Environment["HOME"] = _folder;
        start.Environment["XDG_DATA_HOME"] = Path.Combine(_folder, "data");

        return Finish(Process.Start(start)!);
    }

    private static (int ExitCode, string Output, string Errors) Finish(Process started)
    {
        using var process = started;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the window run did not finish in time");
        }
        process.WaitForExit();
        Assert.True(Task.WaitAll([output, errors], TimeSpan.FromSeconds(30)), "the window run's output was read");
        return (process.ExitCode, output.CompletedResult(), errors.CompletedResult());
    }

    private static int ReadBigEndian(byte[] bytes, int offset) =>
        bytes[offset] << 24 | bytes[offset + 1] << 16 | bytes[offset + 2] << 8 | bytes[offset + 3];

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }
}
