using Corvane.Reports.Model;

namespace Corvane.Lab.Runs;

/// <summary>
/// A lab flow's report as its command hands it out: printed, read for the exit code, and written as a report for CI —
/// its checks (one JUnit test case each, the message naming the figure and its tolerance), its figures with units,
/// and the plots its page shows. <see cref="Passed"/> holds exactly when every check holds (a report adds a failing check where the two differ).
/// </summary>
public interface ILabVerdict
{
    bool Passed { get; }

    void WriteTo(TextWriter output);

    IReadOnlyList<Check> ReportChecks { get; }

    IReadOnlyList<Figure> ReportFigures { get; }

    IReadOnlyList<ReportPlot> ReportPlots => [];
}
