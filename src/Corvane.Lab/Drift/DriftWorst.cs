using System.Globalization;
using Corvane.Reports.Model;

namespace Corvane.Lab.Drift;

/// <summary>What a drift run over several seeds ends with: each minute's worst over the seeds, and the tracking's totals.</summary>
internal static class DriftWorst
{
    public static void Write(TextWriter output, IReadOnlyList<SeedResult> results)
    {
        var minutes = results.SelectMany(r => r.Figures).Select(f => f.Subject).OfType<string>().Distinct().Count();
        if (minutes == 0) return;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Worst of {results.Count} seeds, per minute:"));
        output.WriteLine(DriftReport.Header);
        for (var minute = 1; minute <= minutes; minute++)
        {
            var subject = DriftReport.MinuteSubject(minute);
            double Worst(string name, bool lowest = false)
            {
                var values = results.SelectMany(r => r.Figures).Where(f => f.Name == name && f.Subject == subject).Select(f => f.Value).ToList();
                return values.Count == 0 ? double.NaN : lowest ? values.Min() : values.Max();
            }
            var pair = Worst(DriftReport.BetweenHeadsets);
            var worstSeed = results.Where(r => r.Figures.Any(f => f.Name == DriftReport.BetweenHeadsets && f.Subject == subject && f.Value == pair))
                .Select(r => r.Seed).FirstOrDefault();
            output.WriteLine(DriftReport.Row(minute, pair, Worst(DriftReport.BetweenHeadsetsHeading), Worst(DriftReport.AgainstRoom),
                Worst(DriftReport.AgainstRoomHeading), Worst(DriftReport.MeanCoverage, lowest: true) / 100,
                Worst(DriftReport.LowestCoverage, lowest: true) / 100, Worst(DriftReport.GeneratedRoom))
                + string.Create(CultureInfo.InvariantCulture, $"   (seed {worstSeed})"));
        }
        double Sum(string name) => results.SelectMany(r => r.Figures).Where(f => f.Name == name && f.Subject is null).Sum(f => f.Value);
        double Max(string name) => results.SelectMany(r => r.Figures).Where(f => f.Name == name && f.Subject is null).Select(f => f.Value).DefaultIfEmpty(0).Max();
        var relocalisations = Sum("relocalisations");
        var meanJump = relocalisations == 0 ? 0 : results.SelectMany(r => r.Figures)
            .Where(f => f.Name == "mean jump").Zip(results.SelectMany(r => r.Figures).Where(f => f.Name == "relocalisations"))
            .Sum(p => p.First.Value * p.Second.Value) / relocalisations;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Over all seeds: walked {Sum("walked"):0} m; {relocalisations:0} relocalisations (jumps of {meanJump:0} mm on average, {Max("largest jump"):0} mm at most), {Sum("losses"):0} losses, {Sum("corrected at once"):0} corrections at once."));
    }
}
