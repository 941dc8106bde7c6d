using System.CommandLine;
using Corvane.Lab.Runs;
using Corvane.Reports.Model;

namespace Corvane.Lab.Churn;

/// <summary>`corvane lab churn`: a meeting in which people come and go (<see cref="ChurnMeeting"/>).</summary>
public sealed class ChurnLab : LabRun
{
    private readonly Option<int> _headsets;
    private readonly Option<double> _minutes;
    private readonly Option<double> _faults;
    private readonly Option<double> _timeout;

    public ChurnLab()
    {
        _headsets = Add(LabOptions.Headsets(3, ChurnSettings.DefaultHeadsets, "the people who come and go"));
        AddSeed(LabOptions.Seed("who comes and goes when, of the tracking origins and of the cloud's faults"));
        _minutes = Add(LabOptions.Minutes(ChurnSettings.DefaultMinutes, ChurnSettings.MaxMinutes,
            "Minutes of simulated time people come and go (the master's leaves and the cube contest come within them)."));
        _faults = Add(LabOptions.Faults());
        _timeout = Add(LabOptions.StepTimeout());
    }

    public override string Name => "churn";

    public override string Description =>
        "A meeting the way meetings go, in the automatic flow: people join, leave and rejoin at random, the master leaves at " +
        "least three times, one joins without a user ID and gets it later, two grab the same cube while its creator leaves. " +
        "At every change and at the end it measures, against ground truth, the frames of every member present and aligned " +
        "(within 1 mm and 0.1°), the time from joining to aligned (p50, p99), members never aligned and cubes lost or " +
        "duplicated (none allowed); exits with 1 when any seed fails, naming what failed.";

    public override async Task<ILabVerdict> RunAsync(ParseResult result, int seed) =>
        await ChurnMeeting.RunAsync(new ChurnSettings(result.GetValue(_headsets), seed, result.GetValue(_minutes),
            result.GetValue(_faults), result.GetValue(_timeout)));

    public override void WriteAcrossSeeds(TextWriter output, IReadOnlyList<SeedResult> results) =>
        output.WriteLine("All seeds: " + ChurnReport.TimesLine(results
            .SelectMany(r => r.Figures).Where(f => f.Name == ChurnReport.TimeToAlignedFigure).Select(f => f.Value).ToList()));
}
