using Corvane.Reports.Model;

namespace Corvane.Lab.Passthrough;

/// <summary>The passthrough report as CI reads it: the flow's conditions, and every person's coverage in every phase.</summary>
public sealed partial class PassthroughReport
{
    private const double Percent = 100;

    public IReadOnlyList<Check> ReportChecks
    {
        get
        {
            var checks = new List<Check>
            {
                new("every headset aligned and started its session", FlowCompleted, FlowCompleted ? "yes" : "no"),
                new("windows closed before the session start", HiddenBeforeSessionStart, HiddenBeforeSessionStart ? "closed" : "open or not measured"),
                new("someone in view in every phase after the start", EveryPhaseSawSomeone, EveryPhaseSawSomeone ? "yes" : "no"),
                Check.AtMost("exceptions", CaughtExceptions, 0, "caught"),
            };
            if (Settings.AnchorNoiseMm <= 0)
                foreach (var phase in _phases.Where(p => !p.ExpectHidden))
                    foreach (var pair in phase.Pairs.Where(p => p.InView > 0))
                        checks.Add(Check.AtLeast($"{phase.Name}: {pair.Viewer} sees {pair.Other}", pair.MeanCoverage * Percent,
                            PassthroughLabSettings.RequiredCoverage * Percent, "% coverage"));
            checks.AddRange(GaveUp.Select(Check.Unfinished));
            return checks;
        }
    }

    public IReadOnlyList<Figure> ReportFigures => _phases.SelectMany(phase => phase.Pairs.Where(p => p.InView > 0).SelectMany(pair => new[]
    {
        new Figure("mean coverage", pair.MeanCoverage * Percent, "%", $"{phase.Name}: {pair.Viewer} sees {pair.Other}") { Better = Better.Higher },
        new Figure("min coverage", pair.MinCoverage * Percent, "%", $"{phase.Name}: {pair.Viewer} sees {pair.Other}") { Better = Better.Higher },
    })).ToList();

    public IReadOnlyList<ReportPlot> ReportPlots => _phases.Where(p => !p.ExpectHidden && p.AnyInView)
        .Select(phase => (ReportPlot)new BarPlot($"Cut-out coverage: {phase.Name}", "% of the person inside a cut-out",
            phase.Pairs.Where(p => p.InView > 0).Select(p => ($"{p.Viewer} sees {p.Other}", p.MeanCoverage * Percent)).ToList())
        { Floor = PassthroughLabSettings.RequiredCoverage * Percent })
        .ToList();
}
