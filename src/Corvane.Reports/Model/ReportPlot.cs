namespace Corvane.Reports.Model;

/// <summary>A line of a plot: y over x, named for the headset or person it follows.</summary>
public sealed record PlotLine(string Label, IReadOnlyList<double> X, IReadOnlyList<double> Y);

/// <summary>A closed outline in a top view (x and z of the room, metres), named for the entity it draws.</summary>
public sealed record Outline(string Label, IReadOnlyList<(double X, double Z)> Corners);

/// <summary>
/// A picture of a run's results, drawn into the HTML report: lines over time, a histogram of samples, bars per
/// category, or a top view of outlines (the physical room against the generated one, the worst entity marked).
/// </summary>
public abstract record ReportPlot(string Title)
{
    /// <summary>The seed it belongs to; none for a plot over all seeds.</summary>
    public int? Seed { get; init; }
}

public sealed record LinePlot(string Title, string XLabel, string YLabel, IReadOnlyList<PlotLine> Lines) : ReportPlot(Title)
{
    /// <summary>A level the lines must stay below (a tolerance), drawn across; none draws no level.</summary>
    public double? Limit { get; init; }
}

public sealed record HistogramPlot(string Title, string XLabel, IReadOnlyList<double> Samples) : ReportPlot(Title);

public sealed record BarPlot(string Title, string YLabel, IReadOnlyList<(string Category, double Value)> Bars) : ReportPlot(Title)
{
    /// <summary>A level the bars must reach (a required share), drawn across; none draws no level.</summary>
    public double? Floor { get; init; }
}

public sealed record TopViewPlot(string Title, IReadOnlyList<Outline> Physical, IReadOnlyList<Outline> Generated) : ReportPlot(Title)
{
    /// <summary>The entity to mark, by its outline's label (the worst one); none marks nothing.</summary>
    public string? Marked { get; init; }
}
