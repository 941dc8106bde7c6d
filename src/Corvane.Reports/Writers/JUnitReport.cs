using System.Globalization;
using System.Xml.Linq;
using Corvane.Reports.Model;

namespace Corvane.Reports.Writers;

/// <summary>
/// The JUnit XML form of a run report (junit.xml), which CI systems show as tests: one suite for the command, one
/// test case per seed and check, a failing check's message naming its figure and tolerance.
/// </summary>
public static class JUnitReport
{
    public static XDocument Build(RunReport report)
    {
        var cases = report.Seeds.SelectMany(seed => seed.Checks.Select(check => Case(report.Command, seed, check))).ToList();
        var failures = report.Seeds.Sum(s => s.Failures.Count);
        var tests = cases.Count;
        var time = report.WallTime.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture);
        var suite = new XElement("testsuite",
            new XAttribute("name", report.Command),
            new XAttribute("tests", tests),
            new XAttribute("failures", failures),
            new XAttribute("errors", 0),
            new XAttribute("time", time),
            new XAttribute("timestamp", report.Started.UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ss", CultureInfo.InvariantCulture)),
            cases);
        // A run that produced no seed with a check has shown nothing: one failing case says so, rather than an empty pass.
        if (tests == 0)
        {
            suite.SetAttributeValue("tests", 1);
            suite.SetAttributeValue("failures", 1);
            suite.Add(new XElement("testcase", new XAttribute("classname", ClassName(report.Command)), new XAttribute("name", "run"),
                new XElement("failure", new XAttribute("message", "the run measured nothing"))));
        }
        return new XDocument(new XElement("testsuites",
            new XAttribute("name", report.Command),
            new XAttribute("tests", suite.Attribute("tests")!.Value),
            new XAttribute("failures", suite.Attribute("failures")!.Value),
            new XAttribute("time", time),
            suite));
    }

    private static XElement Case(string command, SeedResult seed, Check check)
    {
        var element = new XElement("testcase",
            new XAttribute("classname", $"{ClassName(command)}.seed{seed.Seed}"),
            new XAttribute("name", check.Name));
        if (check.Passed) element.Add(new XElement("system-out", check.Message));
        else element.Add(new XElement("failure", new XAttribute("message", $"{check.Name}: {check.Message}"), check.Message));
        return element;
    }

    private static string ClassName(string command) => command.Replace(' ', '.');
}
