using Corvane.Lab.Runs;
using static System.FormattableString;

namespace Corvane.Lab.Drift;

/// <summary>
/// One seed of `corvane lab drift`: per minute, the largest disagreement between two headsets' world frames and against
/// the physical room, the cut-out coverage and the generated room's error, with what the tracking did. With following,
/// the seed passes when its headsets met, nothing was caught, and every minute stayed within 10 mm and 0.5°; aligning
/// once is reported, not judged.
/// </summary>
public sealed partial class DriftReport(DriftLabSettings settings, DriftSeedResult seed) : ILabVerdict
{
    public DriftSeedResult Seed => seed;

    public bool Met => seed.FlowCompleted && seed.GaveUp.Count == 0 && seed.CaughtExceptions == 0;

    public bool EveryMinuteWithin => seed.Minutes.All(m => m.Within(DriftLabSettings.ToleranceMm, DriftLabSettings.ToleranceDegrees));

    public bool Passed => Met && (!settings.Follow || EveryMinuteWithin);

    public void WriteTo(TextWriter output)
    {
        var tracking = settings.Tracking;
        output.WriteLine(Invariant($"Drift lab: {settings.Headsets} headset(s) in room {settings.Room} walking {settings.Minutes:0.##} min{(settings.Live ? " on the real clock" : "")}, seed {settings.Seed}, {(settings.Follow ? "alignment follows its anchor" : "aligned once (--no-follow)")}, anchor noise {settings.AnchorNoiseMm:0.#} mm."));
        output.WriteLine(Invariant($"Tracking: drift {tracking.DriftPerMetre * 100:0.##} % of the distance walked, heading {tracking.HeadingDriftPerDegree * 360:0.##}° a full turn; relocalised about every {tracking.RelocalisationIntervalSeconds:0} s and on coming back to a place left {tracking.RevisitAfterSeconds:0} s before; lost {tracking.LossMinSeconds:0.#} to {tracking.LossMaxSeconds:0.#} s about every {tracking.LossIntervalSeconds:0} s."));
        output.WriteLine("Per minute: the largest disagreement between any two headsets' world frames and between any headset's and the physical room");
        output.WriteLine("(at the room's corners, every frame), the others' cut-out coverage (mean and lowest, every 0.5 s), the generated room's largest corner error.");
        output.WriteLine(Invariant($"{(seed.FlowCompleted ? "Met" : "Did NOT meet")}; walked {seed.MetresWalked:0} m in all; {seed.Relocalisations} relocalisations since boot (jumps of {seed.MeanJumpMillimetres:0} mm on average, {seed.LargestJumpMillimetres:0} mm at most), {seed.Minutes.Sum(m => m.Losses)} losses, {seed.Minutes.Sum(m => m.CorrectedAtOnce)} corrections at once."));
        foreach (var gaveUp in seed.GaveUp) output.WriteLine("  " + gaveUp);
        if (seed.CaughtExceptions > 0) output.WriteLine(Invariant($"  {seed.CaughtExceptions} exceptions caught and logged"));
        if (seed.Minutes.Count > 0)
        {
            output.WriteLine(Header);
            foreach (var minute in seed.Minutes)
                output.WriteLine(Row(minute.Number, minute.BetweenHeadsets.MaxDistanceMillimetres, minute.BetweenHeadsets.HeadingDegrees,
                    minute.AgainstRoom.MaxDistanceMillimetres, minute.AgainstRoom.HeadingDegrees, minute.MeanCoverage, minute.MinCoverage,
                    minute.RoomModelMm) + Invariant($"   {minute.Relocalisations} relocalised, {minute.CorrectedAtOnce} at once, {minute.Losses} lost"));
        }
        output.WriteLine(Invariant($"  the headsets met and started their sessions: {YesNo(Met)}"));
        output.WriteLine(Invariant($"  every minute within {DriftLabSettings.ToleranceMm:0} mm and {DriftLabSettings.ToleranceDegrees:0.0}°: {YesNo(EveryMinuteWithin)}{(settings.Follow ? "" : " (not required when aligning once)")}"));
        output.WriteLine(Passed ? "Result: ok." : "Result: FAILED.");
    }

    internal const string Header = "  minute   between headsets     against the room     coverage          generated room";

    internal static string Row(int minute, double pairMm, double pairDegrees, double roomMm, double roomDegrees,
        double meanCoverage, double lowestCoverage, double modelMm) => Invariant(
        $"  {minute,-6}   {pairMm,6:0.0} mm {pairDegrees,5:0.00}°   {roomMm,6:0.0} mm {roomDegrees,5:0.00}°   {Percent(meanCoverage)} / {Percent(lowestCoverage)}   {Mm(modelMm)}");

    private static string Percent(double share) => double.IsNaN(share) ? "   -  " : Invariant($"{share * 100,5:0.0}%");

    private static string Mm(double millimetres) => double.IsNaN(millimetres) ? "     -   " : Invariant($"{millimetres,6:0.0} mm");

    private static string YesNo(bool value) => value ? "yes" : "NO";
}
