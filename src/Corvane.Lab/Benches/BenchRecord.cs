using Corvane.Reports.Model;

namespace Corvane.Lab.Benches;

/// <summary>
/// What a bench measured, as its report carries it: figures with units, the way each improves and, where the bench
/// repeated a measurement, its run-to-run noise; checks for the goals the bench holds itself to; plots.
/// </summary>
public sealed class BenchRecord
{
    private readonly List<Figure> _figures = [];
    private readonly List<Check> _checks = [];
    private readonly List<ReportPlot> _plots = [];

    public IReadOnlyList<Figure> Figures => _figures;
    public IReadOnlyList<Check> Checks => _checks;
    public IReadOnlyList<ReportPlot> Plots => _plots;

    public void Lower(string name, double value, string unit, string? subject = null, double? noise = null) =>
        _figures.Add(new Figure(name, value, unit, subject) { Better = Better.Lower, Noise = noise });

    public void Higher(string name, double value, string unit, string? subject = null, double? noise = null) =>
        _figures.Add(new Figure(name, value, unit, subject) { Better = Better.Higher, Noise = noise });

    /// <summary>A figure that describes the run (clients, rooms) rather than how well it went.</summary>
    public void Describe(string name, double value, string unit, string? subject = null) => _figures.Add(new Figure(name, value, unit, subject));

    public void Require(Check check) => _checks.Add(check);

    public void Plot(ReportPlot plot) => _plots.Add(plot);
}
