using Corvane.Reports.Model;
using ScottPlot;

namespace Corvane.Reports.Plots;

/// <summary>Draws a report's plots as PNG images with ScottPlot, one kind of plot per method.</summary>
public static class PlotPainter
{
    public const int Width = 900;
    public const int Height = 420;

    public static byte[] Png(ReportPlot plot)
    {
        var drawing = new Plot();
        drawing.Title(plot.Title);
        switch (plot)
        {
            case LinePlot lines: DrawLines(drawing, lines); break;
            case HistogramPlot histogram: DrawHistogram(drawing, histogram); break;
            case BarPlot bars: DrawBars(drawing, bars); break;
            case TopViewPlot top: DrawTopView(drawing, top); break;
            default: throw new ArgumentException($"No drawing for a {plot.GetType().Name}.", nameof(plot));
        }
        return drawing.GetImageBytes(Width, plot is TopViewPlot ? Width : Height, ImageFormat.Png);
    }

    private static void DrawLines(Plot drawing, LinePlot plot)
    {
        foreach (var line in plot.Lines)
        {
            var scatter = drawing.Add.Scatter(line.X.ToArray(), line.Y.ToArray());
            scatter.LegendText = line.Label;
            scatter.MarkerSize = line.X.Count > 60 ? 0 : 4;
        }
        if (plot.Limit is { } limit)
        {
            var level = drawing.Add.HorizontalLine(limit);
            level.LinePattern = LinePattern.Dashed;
            level.Color = Colors.Red;
            level.LegendText = "tolerance";
        }
        drawing.XLabel(plot.XLabel);
        drawing.YLabel(plot.YLabel);
        if (plot.Lines.Count > 1 || plot.Limit is not null) drawing.ShowLegend(Alignment.UpperLeft);
    }

    private static void DrawHistogram(Plot drawing, HistogramPlot plot)
    {
        var bins = HistogramBins.Of(plot.Samples);
        var bars = bins.Select(b => new Bar { Position = b.Centre, Value = b.Count, Size = b.Width * 0.95 }).ToList();
        drawing.Add.Bars(bars);
        drawing.XLabel(plot.XLabel);
        drawing.YLabel("count");
        drawing.Axes.Margins(bottom: 0);
    }

    private static void DrawBars(Plot drawing, BarPlot plot)
    {
        var positions = Enumerable.Range(0, plot.Bars.Count).Select(i => (double)i).ToArray();
        drawing.Add.Bars(positions, plot.Bars.Select(b => b.Value).ToArray());
        drawing.Axes.Bottom.SetTicks(positions, plot.Bars.Select(b => b.Category).ToArray());
        drawing.Axes.Bottom.TickLabelStyle.Rotation = plot.Bars.Count > 6 ? 30 : 0;
        drawing.Axes.Bottom.TickLabelStyle.Alignment = plot.Bars.Count > 6 ? Alignment.MiddleLeft : Alignment.UpperCenter;
        if (plot.Floor is { } floor)
        {
            var level = drawing.Add.HorizontalLine(floor);
            level.LinePattern = LinePattern.Dashed;
            level.Color = Colors.Red;
        }
        drawing.YLabel(plot.YLabel);
        drawing.Axes.Margins(bottom: 0);
    }

    private static void DrawTopView(Plot drawing, TopViewPlot plot)
    {
        foreach (var outline in plot.Physical)
        {
            var shape = drawing.Add.Polygon(Corners(outline));
            shape.FillColor = Colors.Gray.WithAlpha(0.15);
            shape.LineColor = Colors.Black;
            shape.LineWidth = 2;
        }
        foreach (var outline in plot.Generated)
        {
            bool marked = outline.Label == plot.Marked;
            var shape = drawing.Add.Polygon(Corners(outline));
            shape.FillColor = (marked ? Colors.Red : Colors.Blue).WithAlpha(0.12);
            shape.LineColor = marked ? Colors.Red : Colors.Blue;
            shape.LineWidth = marked ? 2 : 1;
            shape.LinePattern = LinePattern.Dashed;
            if (marked)
            {
                var centre = new Coordinates(outline.Corners.Average(c => c.X), outline.Corners.Average(c => c.Z));
                var label = drawing.Add.Text("worst: " + outline.Label, centre);
                label.LabelFontColor = Colors.Red;
                label.LabelFontSize = 14;
                label.LabelAlignment = Alignment.LowerCenter;
            }
        }
        drawing.XLabel("x (m)");
        drawing.YLabel("z (m)");
        drawing.Axes.SquareUnits();
    }

    private static Coordinates[] Corners(Outline outline) => outline.Corners.Select(c => new Coordinates(c.X, c.Z)).ToArray();
}
