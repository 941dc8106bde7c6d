namespace Corvane.Reports.Tests;

/// <summary>A test that opens a page in headless Chromium; skipped, saying why, where no Chromium is on the PATH.</summary>
public sealed class BrowserFactAttribute : FactAttribute
{
    public BrowserFactAttribute()
    {
        if (HeadlessChromium.Path is null) Skip = "chromium is not on the PATH (apt-get install chromium), so the report page cannot be opened here.";
    }
}
