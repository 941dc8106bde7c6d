using System.Diagnostics;

namespace Corvane.Reports.Tests;

/// <summary>Debian's Chromium, run headless: loads a page and hands back its document once the page has settled.</summary>
internal static class HeadlessChromium
{
    public static string? Path { get; } = new[] { "chromium", "chromium-browser" }
        .SelectMany(name => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(dir => System.IO.Path.Combine(dir, name)))
        .FirstOrDefault(File.Exists);

    public static async Task<string> DumpDomAsync(string page)
    {
        var profile = Directory.CreateTempSubdirectory("corvane-chromium-");
        try
        {
            var start = new ProcessStartInfo(Path!)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            foreach (var argument in new[]
            {
                "--headless", "--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking",
                "--disable-component-update", "--disable-sync", "--user-data-dir=" + profile.FullName,
                "--virtual-time-budget=5000", "--dump-dom", new Uri(page).AbsoluteUri,
            })
                start.ArgumentList.Add(argument);
            // Chromium refuses to start as root without this; the tests' users are not root elsewhere.
            if (Environment.UserName == "root") start.ArgumentList.Insert(0, "--no-sandbox");
            using var browser = Process.Start(start)!;
            var dom = browser.StandardOutput.ReadToEndAsync();
            _ = browser.StandardError.ReadToEndAsync();
            try
            {
                await browser.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
            }
            catch (TimeoutException)
            {
                browser.Kill(entireProcessTree: true);
                throw new TimeoutException("chromium did not finish loading the page within 60 s.");
            }
            return await dom.WaitAsync(TimeSpan.FromSeconds(5));
        }
        finally
        {
            profile.Delete(recursive: true);
        }
    }
}
