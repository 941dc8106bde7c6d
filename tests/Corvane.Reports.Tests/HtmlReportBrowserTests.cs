using Corvane.Reports.Writers;

namespace Corvane.Reports.Tests;

public class HtmlReportBrowserTests
{
    // The page is opened as a person would open it; a copy with a short script appended tells which images decoded.
    private const string ImageCheck = """
        <script>window.addEventListener('load', () => {
          const images = [...document.images];
          const loaded = images.filter(i => i.complete && i.naturalWidth > 0).length;
          document.body.insertAdjacentHTML('beforeend', `<p id="image-check">${loaded} of ${images.length} images loaded</p>`);
        });</script>
        """;

    [BrowserFact]
    public async Task EveryPlotLoadsAndTheVerdictShows()
    {
        var folder = Directory.CreateTempSubdirectory("corvane-html-");
        try
        {
            var html = HtmlReport.Build(SampleReports.TwoSeeds());
            var page = Path.Combine(folder.FullName, "report.html");
            File.WriteAllText(page, html.Replace("</body>", ImageCheck + "</body>"));

            var dom = await HeadlessChromium.DumpDomAsync(page);

            Assert.Contains("4 of 4 images loaded", dom);
            Assert.Contains("FAILED: seed(s) 2 of 2.", dom);
            Assert.Contains("frame disagreement headset-2: 3.5 mm (at most 1 mm)", dom);
            Assert.DoesNotContain("<3.5 mm>", dom);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
