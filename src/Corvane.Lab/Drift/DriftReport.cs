using System.Globalization;
using Corvane.Lab.Runs;

namespace Corvane.Lab.Drift;

/// <summary>
/// The outcome of `corvane lab drift`: for every seed, per minute, the largest disagreement between two headsets'
/// world frames and against the physical room, the cut-out coverage and the generated room's error; then the worst
/// of every minute over the seeds. With following, the run passes when every seed's flow met, nothing was caught,
/// and every minute of every seed stayed within 10 mm and 0.5°; aligning once is reported, not judged.
/// </summary>
public sealed class DriftReport(DriftLabSettings settings, IReadOnlyList<DriftSeedResult> seeds) : ILabVerdict
{
    public IReadOnlyList<DriftSeedResult> Seeds => seeds;

    public bool EverySeedMet => seeds.All(s => s.FlowCompleted && s.GaveUp.Count == 0 && s.CaughtExceptions == 0);

    public bool EveryMinuteWithin => seeds.All(s => s.Minutes.All(m => m.Within(DriftLabSettings.ToleranceMm, DriftLabSettings.ToleranceDegrees)));

    public bool Passed => EverySeedMet && (!settings.Follow || EveryMinuteWithin);

    public void WriteTo(TextWriter output)
    {
        var tracking = settings.Tracking;
        output.WriteLine(Invariant($"Drift lab: {settings.Headsets} headset(s) in room {settings.Room} walking {settings.Minutes:0.##} min, seed {settings.Seed}{(settings.Seeds > 1 ? $" to {settings.Seed + settings.Seeds - 1}" : "")}, {(settings.Follow ? "alignment follows its anchor" : "aligned once (--no-follow)")}, anchor noise {settings.AnchorNoiseMm:0.#} mm."));
        output.WriteLine(Invariant($"Tracking: drift {tracking.DriftPerMetre * 100:0.##} % of the distance walked, heading {tracking.HeadingDriftPerDegree * 360:0.##}° a full turn; relocalised about every {tracking.RelocalisationIntervalSeconds:0} s and on coming back to a place left {tracking.RevisitAfterSeconds:0} s before; lost {tracking.LossMinSeconds:0.#} to {tracking.LossMaxSeconds:0.#} s about every {tracking.LossIntervalSeconds:0} s."));
        output.WriteLine("Per minute: the largest disagreement between any two headsets' world frames and between any headset's and the physical room");
        output.WriteLine("(at the room's corners, every frame), the others' cut-out coverage (mean and lowest, every 0.5 s), the generated room's largest corner error.");
        foreach (var seed in seeds) WriteSeed(output, seed);
        if (seeds.Count > 1) WriteWorst(output);
        output.WriteLine(Invariant($"  every seed's headsets met and started their sessions: {YesNo(EverySeedMet)}"));
        output.WriteLine(Invariant($"  every minute of every seed within {DriftLabSettings.ToleranceMm:0} mm and {DriftLabSettings.ToleranceDegrees:0.0}°: {YesNo(EveryMinuteWithin)}{(settings.Follow ? "" : " (not required when aligning once)")}"));
        output.WriteLine(Passed ? "Result: ok." : "Result: FAILED.");
    }

    private static void WriteSeed(TextWriter output, DriftSeedResult seed)
    {
        output.WriteLine(Invariant($"Seed {seed.Seed}: {(seed.FlowCompleted ? "met" : "did NOT meet")}; walked {seed.MetresWalked:0} m in all; {seed.Relocalisations} relocalisations since boot (jumps of {seed.MeanJumpMillimetres:0} mm on average, {seed.LargestJumpMillimetres:0} mm at most), {seed.Minutes.Sum(m => m.Losses)} losses, {seed.Minutes.Sum(m => m.CorrectedAtOnce)} corrections at once"));
        foreach (var gaveUp in seed.GaveUp) output.WriteLine("  " + gaveUp);
        if (seed.CaughtExceptions > 0) output.WriteLine(Invariant($"  {seed.CaughtExceptions} exceptions caught and logged"));
        if (seed.Minutes.Count == 0) return;
        output.WriteLine("  minute   between headsets     against the room     coverage          generated room");
        foreach (var minute in seed.Minutes) output.WriteLine(Row(minute.Number.ToString(CultureInfo.InvariantCulture), minute));
    }

    /// <summary>Each minute's worst over the seeds, and the seed it came from.</summary>
    private void WriteWorst(TextWriter output)
    {
        output.WriteLine(Invariant($"Worst of {seeds.Count} seeds, per minute:"));
        output.WriteLine("  minute   between headsets     against the room     coverage          generated room");
        var minutes = seeds.Max(s => s.Minutes.Count);
        for (var i = 0; i < minutes; i++)
        {
            var of = seeds.Where(s => s.Minutes.Count > i).Select(s => s.Minutes[i]).ToList();
            var between = of.MaxBy(m => m.BetweenHeadsets.MaxDistanceMillimetres)!.BetweenHeadsets;
            var betweenDeg = of.Max(m => m.BetweenHeadsets.HeadingDegrees);
            var room = of.MaxBy(m => m.AgainstRoom.MaxDistanceMillimetres)!.AgainstRoom;
            var roomDeg = of.Max(m => m.AgainstRoom.HeadingDegrees);
            var mean = of.Where(m => !double.IsNaN(m.MeanCoverage)).Select(m => m.MeanCoverage).DefaultIfEmpty(double.NaN).Min();
            var low = of.Where(m => !double.IsNaN(m.MinCoverage)).Select(m => m.MinCoverage).DefaultIfEmpty(double.NaN).Min();
            var model = of.Where(m => !double.IsNaN(m.RoomModelMm)).Select(m => m.RoomModelMm).DefaultIfEmpty(double.NaN).Max();
            output.WriteLine(Invariant($"  {i + 1,-6}   {between.MaxDistanceMillimetres,6:0.0} mm {betweenDeg,5:0.00}°   {room.MaxDistanceMillimetres,6:0.0} mm {roomDeg,5:0.00}°   {Percent(mean)} / {Percent(low)}   {Mm(model)}"));
        }
    }

    private static string Row(string label, DriftMinute m) => Invariant(
        $"  {label,-6}   {m.BetweenHeadsets.MaxDistanceMillimetres,6:0.0} mm {m.BetweenHeadsets.HeadingDegrees,5:0.00}°   {m.AgainstRoom.MaxDistanceMillimetres,6:0.0} mm {m.AgainstRoom.HeadingDegrees,5:0.00}°   {Percent(m.MeanCoverage)} / {Percent(m.MinCoverage)}   {Mm(m.RoomModelMm)}   {m.Relocalisations} relocalised, {m.CorrectedAtOnce} at once, {m.Losses} lost");

    private static string Percent(double share) => double.IsNaN(share) ? "   -  " : Invariant($"{share * 100,5:0.0}%");

    private static string Mm(double millimetres) => double.IsNaN(millimetres) ? "     -   " : Invariant($"{millimetres,6:0.0} mm");

    private static string YesNo(bool value) => value ? "yes" : "NO";

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
