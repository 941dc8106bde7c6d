using System.Diagnostics;

namespace Corvane.Desktop.Tests.Window;

/// <summary>`corvane --screenshot` in a process of its own under xvfb-run: the window opens, renders and writes a PNG of itself.</summary>
public sealed class WindowProcessTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "corvane-window-tests", Guid.NewGuid().ToString("N"));

    [WindowFact]
    public void A_screenshot_run_writes_a_png_of_the_window_and_exits()
    {
        Directory.CreateDirectory(_folder);
        var shot = Path.Combine(_folder, "shot.png");
        var start = new ProcessStartInfo(XvfbRun.Path!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in new[] { "-a", DotnetHost(), Path.Combine(AppContext.BaseDirectory, "corvane.dll"),
                     "--overlay", "--headsets", "2", "--view-size", "320x180", "--screenshot", shot, "--frames", "3" })
            start.ArgumentList.Add(argument);
        start.Environment["HOME"] = _folder;
        start.Environment["XDG_DATA_HOME"] = Path.Combine(_folder, "data");

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(90)), "the window run did not finish in time");

        Assert.True(process.ExitCode == 0, $"exit code {process.ExitCode}: {errors.Result}");
        Assert.Contains("Screenshot written to", output.Result);
        var bytes = File.ReadAllBytes(shot);
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], bytes[..4]);
        Assert.Equal(640, ReadBigEndian(bytes, 16));
        Assert.Equal(180, ReadBigEndian(bytes, 20));
    }

    private static int ReadBigEndian(byte[] bytes, int offset) =>
        bytes[offset] << 24 | bytes[offset + 1] << 16 | bytes[offset + 2] << 8 | bytes[offset + 3];

    private static string DotnetHost() => Environment.ProcessPath is { } path && Path.GetFileNameWithoutExtension(path) == "dotnet" ? path : "dotnet";

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }
}
