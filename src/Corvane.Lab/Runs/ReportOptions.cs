using System.CommandLine;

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
}
