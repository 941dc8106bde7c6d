using System.Xml.Linq;
using Corvane.Reports.Model;
using Corvane.Reports.Writers;

namespace Corvane.Reports.Tests;

public class ReportWritersTests
{
    [Fact]
    public void JsonKeepsEveryFigureAndCheckAndRefusesAnotherSchemaVersion()
    {
        var report = SampleReports.TwoSeeds();
        var json = JsonReport.Serialize(report);
        Assert.Contains("\"schemaVersion\": 1", json);

        var read = JsonReport.Deserialize(json, "report.json");
        Assert.Equal(report.Command, read.Command);
        Assert.Equal([1, 2], read.Seeds.Select(s => s.Seed));
        Assert.Equal(3.5, read.Seeds[1].Figures[0].Value);
        Assert.Equal(Better.Lower, read.Seeds[1].Figures[0].Better);
        Assert.False(read.Passed);
        Assert.Equal([2], read.FailedSeeds);

        var other = json.Replace("\"schemaVersion\": 1", "\"schemaVersion\": 99");
        var refusal = Assert.Throws<InvalidDataException>(() => JsonReport.Deserialize(other, "old.json"));
        Assert.Contains("old.json has report schema version 99", refusal.Message);
    }

    [Fact]
    public void JUnitHasOneCasePerSeedAndCheckAndNamesTheFailingFigure()
    {
        var suite = JUnitReport.Build(SampleReports.TwoSeeds()).Root!.Element("testsuite")!;
        var cases = suite.Elements("testcase").ToList();

        Assert.Equal(3, cases.Count);
        Assert.Equal("3", suite.Attribute("tests")!.Value);
        Assert.Equal("1", suite.Attribute("failures")!.Value);
        var failure = Assert.Single(cases, c => c.Element("failure") is not null);
        Assert.Equal("lab.auto.seed2", failure.Attribute("classname")!.Value);
        Assert.Equal("frame disagreement headset-2: 3.5 mm (at most 1 mm)", failure.Element("failure")!.Attribute("message")!.Value);
    }

    [Fact]
    public void AnEmptyRunIsAFailingCaseNotAnEmptyPass()
    {
        var empty = new RunReport("lab auto", [], DateTimeOffset.UnixEpoch, TimeSpan.Zero, [new SeedResult(1, [], [], "")]);
        var suite = JUnitReport.Build(empty).Root!.Element("testsuite")!;

        Assert.False(empty.Passed);
        Assert.Equal("1", suite.Attribute("failures")!.Value);
        Assert.NotNull(Assert.Single(suite.Elements("testcase")).Element("failure"));
    }

    [Fact]
    public void TheFolderHoldsAllThreeFilesAndReadsBack()
    {
        var folder = Path.Combine(Path.GetTempPath(), "corvane-report-" + Guid.NewGuid().ToString("N"));
        try
        {
            ReportDirectory.Write(Path.Combine(folder, "nested"), SampleReports.TwoSeeds());
            var written = Directory.GetFiles(Path.Combine(folder, "nested")).Select(Path.GetFileName).Order();
            Assert.Equal(["junit.xml", "report.html", "report.json"], written);
            XDocument.Load(Path.Combine(folder, "nested", "junit.xml"));
            Assert.Equal("lab auto", ReportDirectory.Read(Path.Combine(folder, "nested")).Command);
            var missing = Assert.Throws<FileNotFoundException>(() => ReportDirectory.Read(folder));
            Assert.Contains("no report was written there", missing.Message);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
