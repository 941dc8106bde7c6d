using Corvane.Reports.Model;

namespace Corvane.Reports.Tests;

/// <summary>Small reports of two seeds, one failing, with a plot of every kind.</summary>
internal static class SampleReports
{
    public static RunReport TwoSeeds()
    {
        var passing = new SeedResult(1,
            [Check.AtMost("frame disagreement headset-2", 0.4, 1, "mm")],
            [new Figure("frame disagreement", 0.4, "mm", "headset-2") { Better = Better.Lower }],
            "headset-2: ok\n");
        var failing = new SeedResult(2,
            [Check.AtMost("frame disagreement headset-2", 3.5, 1, "mm"), new Check("every headset aligned", true, "2 of 2")],
            [new Figure("frame disagreement", 3.5, "mm", "headset-2") { Better = Better.Lower }],
            "headset-2: FAILED <3.5 mm>\n");
        return new RunReport("lab auto", ["--seeds", "2"], new DateTimeOffset(2027, 1, 4, 12, 0, 0, TimeSpan.Zero), TimeSpan.FromSeconds(3),
            [passing, failing])
        {
            Plots =
            [
                new LinePlot("Disagreement over time", "s", "mm", [new PlotLine("headset-2", [0, 1, 2], [0.1, 0.3, 0.4])]) { Limit = 1, Seed = 1 },
                new HistogramPlot("Frame time", "ms", [16.1, 16.4, 16.2, 17.9, 16.6, 16.6]),
                new BarPlot("Coverage", "%", [("headset-1 sees headset-2", 97.5), ("headset-2 sees headset-1", 96.1)]) { Floor = 95 },
                new TopViewPlot("Generated room", [new Outline("table", [(0, 0), (1, 0), (1, 1), (0, 1)])],
                    [new Outline("table", [(0.01, 0), (1.01, 0), (1.01, 1), (0.01, 1)])]) { Marked = "table" },
            ],
        };
    }
}
