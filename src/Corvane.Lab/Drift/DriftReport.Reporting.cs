using System.Globalization;
using Corvane.Reports.Model;

namespace Corvane.Lab.Drift;

/// <summary>The drift report as CI reads it: the meeting, every minute's disagreements, and what the tracking did.</summary>
public sealed partial class DriftReport
{
    private const double Hundred = 100;

    internal const string BetweenHeadsets = "between headsets";
    internal const string BetweenHeadsetsHeading = "between headsets, heading";
    internal const string AgainstRoom = "against the room";
    internal const string AgainstRoomHeading = "against the room, heading";
    internal const string MeanCoverage = "mean coverage";
    internal const string LowestCoverage = "lowest coverage";
    internal const string GeneratedRoom = "generated room";

    internal static string MinuteSubject(int minute) => string.Create(CultureInfo.InvariantCulture, $"minute {minute}");

    public IReadOnlyList<Check> ReportChecks
    {
        get
        {
            var checks = new List<Check>
            {
                new("the headsets met and started their sessions", seed.FlowCompleted, seed.FlowCompleted ? "yes" : "no"),
                Check.AtMost("exceptions", seed.CaughtExceptions, 0, "caught"),
            };
            if (settings.Follow)
                foreach (var minute in seed.Minutes)
                {
                    var subject = MinuteSubject(minute.Number);
                    checks.Add(Check.AtMost($"{subject}: {BetweenHeadsets}", minute.BetweenHeadsets.MaxDistanceMillimetres, DriftLabSettings.ToleranceMm, "mm"));
                    checks.Add(Check.AtMost($"{subject}: {BetweenHeadsetsHeading}", minute.BetweenHeadsets.HeadingDegrees, DriftLabSettings.ToleranceDegrees, "°"));
                    checks.Add(Check.AtMost($"{subject}: {AgainstRoom}", minute.AgainstRoom.MaxDistanceMillimetres, DriftLabSettings.ToleranceMm, "mm"));
                    checks.Add(Check.AtMost($"{subject}: {AgainstRoomHeading}", minute.AgainstRoom.HeadingDegrees, DriftLabSettings.ToleranceDegrees, "°"));
                }
            checks.AddRange(seed.GaveUp.Select(Check.Unfinished));
            return checks;
        }
    }

    public IReadOnlyList<Figure> ReportFigures
    {
        get
        {
            var figures = new List<Figure>
            {
                new("walked", seed.MetresWalked, "m"),
                new("relocalisations", seed.Relocalisations, ""),
                new("mean jump", seed.MeanJumpMillimetres, "mm"),
                new("largest jump", seed.LargestJumpMillimetres, "mm"),
                new("losses", seed.Minutes.Sum(m => m.Losses), ""),
                new("corrected at once", seed.Minutes.Sum(m => m.CorrectedAtOnce), ""),
            };
            foreach (var minute in seed.Minutes)
            {
                var subject = MinuteSubject(minute.Number);
                figures.Add(new Figure(BetweenHeadsets, minute.BetweenHeadsets.MaxDistanceMillimetres, "mm", subject) { Better = Better.Lower });
                figures.Add(new Figure(BetweenHeadsetsHeading, minute.BetweenHeadsets.HeadingDegrees, "°", subject) { Better = Better.Lower });
                figures.Add(new Figure(AgainstRoom, minute.AgainstRoom.MaxDistanceMillimetres, "mm", subject) { Better = Better.Lower });
                figures.Add(new Figure(AgainstRoomHeading, minute.AgainstRoom.HeadingDegrees, "°", subject) { Better = Better.Lower });
                if (!double.IsNaN(minute.MeanCoverage))
                {
                    figures.Add(new Figure(MeanCoverage, minute.MeanCoverage * Hundred, "%", subject) { Better = Better.Higher });
                    figures.Add(new Figure(LowestCoverage, minute.MinCoverage * Hundred, "%", subject) { Better = Better.Higher });
                }
                if (!double.IsNaN(minute.RoomModelMm))
                    figures.Add(new Figure(GeneratedRoom, minute.RoomModelMm, "mm", subject) { Better = Better.Lower });
            }
            return figures;
        }
    }

    public IReadOnlyList<ReportPlot> ReportPlots
    {
        get
        {
            if (seed.Minutes.Count == 0) return [];
            var minutes = seed.Minutes.Select(m => (double)m.Number).ToList();
            return
            [
                new LinePlot("World frames, worst of each minute", "minute", "mm at the room's corners",
                [
                    new PlotLine(BetweenHeadsets, minutes, seed.Minutes.Select(m => (double)m.BetweenHeadsets.MaxDistanceMillimetres).ToList()),
                    new PlotLine(AgainstRoom, minutes, seed.Minutes.Select(m => (double)m.AgainstRoom.MaxDistanceMillimetres).ToList()),
                ])
                { Limit = settings.Follow ? DriftLabSettings.ToleranceMm : null },
            ];
        }
    }
}
