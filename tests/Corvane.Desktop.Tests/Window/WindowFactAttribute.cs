namespace Corvane.Desktop.Tests.Window;

/// <summary>A test that opens the real window under a virtual display; skipped, saying why, where xvfb-run is not installed.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (XvfbRun.Path is null) Skip = "xvfb-run is not installed (apt-get install xvfb xauth), so the window cannot be opened here.";
    }
}

public static class XvfbRun
{
    public static string? Path { get; } = (Environment.GetEnvironmentVariable("PATH") ?? "")
        .Split(System.IO.Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
        .Select(folder => System.IO.Path.Combine(folder, "xvfb-run"))
        .FirstOrDefault(File.Exists);
}
