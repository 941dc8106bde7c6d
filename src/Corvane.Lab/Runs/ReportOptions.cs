using System.CommandLine;
using System.CommandLine.Parsing;
using Corvane.Reports.Model;

namespace Corvane.Lab.Runs;

/// <summary>The options every lab run and bench takes for many seeds and for reports, built one way everywhere.</summary>
public static class ReportOptions
{
    public const int MaxSeeds = 1000;

    public static Option<int> Seeds()
    {
        var option = new Option<int>("--seeds")
        {
            Description = $"Run K seeds, S to S+K-1 (S is --seed), as many at once as there are cores; 1 to {MaxSeeds}. The summary names the failing seeds and what failed.",
            HelpName = "K",
            DefaultValueFactory = _ => 1,
        };
        option.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int>() is < 1 or > MaxSeeds) r.AddError($"--seeds must be between 1 and {MaxSeeds}.");
        });
        return option;
    }

    public static Option<string?> ReportDirectory() => new("--report")
    {
        Description = "Write the run's figures and checks to DIR, created where missing: report.json (schema in the README), junit.xml "
            + "(a test case per seed and check) and report.html (plots). Default: no report, the text only.",
        HelpName = "DIR",
    };

    /// <summary>The command line's arguments after the command's own words, as a report records them.</summary>
    public static List<string> Arguments(ParseResult parsed) =>
        parsed.Tokens.Where(t => t.Type != TokenType.Command).Select(t => t.Value).ToList();

    /// <summary>Writes <paramref name="report"/> to <paramref name="directory"/> and says on <paramref name="output"/> where it went.</summary>
    public static void Write(string directory, RunReport report, TextWriter output)
    {
        Corvane.Reports.Writers.ReportDirectory.Write(directory, report);
        output.WriteLine($"Report: {Path.GetFullPath(directory)} (report.json, junit.xml, report.html)");
    }
}
