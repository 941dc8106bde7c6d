using System.Globalization;
using Corvane.App.Passthrough;
using Corvane.Lab.Runs;

namespace Corvane.Lab.Passthrough;

/// <summary>
/// The outcome of a passthrough lab run: per phase, for every viewer and every other person, how much of that
/// person lay inside the viewer's open cut-outs, and the opacity each mode gives at the distance measured. The run
/// passes when the flow reached the shared session on every headset, every window was closed before the session
/// start, every phase after it had someone in view, no exception was caught, and — without anchor noise — every
/// person in view was covered by at least 95 % on average in each phase.
/// </summary>
public sealed partial class PassthroughReport(PassthroughLabSettings settings) : ILabVerdict
{
    private readonly List<PassthroughPhase> _phases = [];

    public PassthroughLabSettings Settings { get; } = settings;
    public IReadOnlyList<PassthroughPhase> Phases => _phases;
    public List<string> Notes { get; } = [];

    public bool FlowCompleted { get; set; }

    public int CaughtExceptions { get; set; }

    public PassthroughPhase AddPhase(string name, bool expectHidden)
    {
        var phase = new PassthroughPhase(name, expectHidden);
        _phases.Add(phase);
        return phase;
    }

    /// <summary>Every window onto or from a newcomer was closed before its session start, and it was measured at all.</summary>
    public bool HiddenBeforeSessionStart =>
        _phases.Where(p => p.ExpectHidden).All(p => p.Pairs.Count > 0 && p.Pairs.All(pair => pair.HadCutout && (pair.InView == 0 || pair.MinCoverage == 0 && pair.MeanCoverage == 0)))
        && _phases.Where(p => p.ExpectHidden).Any(p => p.AnyInView);

    public bool EveryPhaseSawSomeone => _phases.Where(p => !p.ExpectHidden).All(p => p.AnyInView);

    /// <summary>Without anchor noise, every person in view in every phase after the start was covered well enough.</summary>
    public bool CoverageHolds =>
        Settings.AnchorNoiseMm > 0
        || _phases.Where(p => !p.ExpectHidden).All(p => p.Pairs.All(pair => pair.InView == 0 || pair.MeanCoverage >= PassthroughLabSettings.RequiredCoverage));

    /// <summary>Steps of the flow that ran out of time; any of them fails the run.</summary>
    public List<string> GaveUp { get; } = [];

    public bool Passed => FlowCompleted && GaveUp.Count == 0 && HiddenBeforeSessionStart && EveryPhaseSawSomeone && CaughtExceptions == 0 && CoverageHolds;

    public void WriteTo(TextWriter output)
    {
        var s = Settings;
        output.WriteLine(Invariant($"Passthrough lab: {s.Headsets} headset(s), {(s.Dots ? "soft dots" : "quad cut-outs")}, direction masks {(s.Directional ? "on" : "off")}, AlwaysPassthrough, anchor noise {s.AnchorNoiseMm:0.###} mm, seed {s.Seed}."));
        output.WriteLine(Invariant($"Coverage: the share of a person's silhouette in the viewer's image (ground truth, nearest person in front) inside the viewer's cut-out for that person with opacity above 0; in view from {SilhouetteCoverage.MinimumPixels} of {ViewRaster.Width}x{ViewRaster.Height} pixels."));
        foreach (var phase in _phases)
        {
            output.WriteLine($"  Phase: {phase.Name}{(phase.ExpectHidden ? " (windows must be closed)" : "")}");
            foreach (var pair in phase.Pairs)
            {
                var coverage = pair.InView == 0
                    ? "not in view"
                    : Invariant($"coverage {pair.MeanCoverage * 100:0.0} % (min {pair.MinCoverage * 100:0.0} %), last seen {pair.SeenFromDegrees:0}° from the front");
                output.WriteLine(Invariant($"    {pair.Viewer} sees {pair.Other}: in view {pair.InView}/{pair.Samples}, {coverage}{(pair.HadCutout ? "" : ", NO CUT-OUT")}"));
                output.WriteLine(Invariant($"      at {pair.Distance:0.00} m, momentum {pair.SummedMomentum:0.0000}: opacity now {pair.AppliedOpacity:0.###}; by mode: always {pair.OpacityIn(CoLocAvatarVisualization.AlwaysPassthrough):0.###}, distance {pair.OpacityIn(CoLocAvatarVisualization.DistancePassthrough):0.###}, momentum {pair.OpacityIn(CoLocAvatarVisualization.MomentumPassthrough):0.###}, none 0"));
            }
        }
        output.WriteLine($"  every headset aligned and started its session: {YesNo(FlowCompleted)}");
        output.WriteLine($"  every window onto or from a newcomer closed before its session start: {YesNo(HiddenBeforeSessionStart)}");
        output.WriteLine($"  someone in view in every phase after the start: {YesNo(EveryPhaseSawSomeone)}");
        output.WriteLine(s.AnchorNoiseMm > 0
            ? "  coverage of at least 95 %: not required with anchor noise"
            : $"  coverage of at least 95 % for everyone in view: {YesNo(CoverageHolds)}");
        if (CaughtExceptions > 0) output.WriteLine($"  exceptions: {CaughtExceptions} caught by the engine (see the headsets' logs)");
        foreach (var note in Notes) output.WriteLine($"  note: {note}");
        foreach (var step in GaveUp) output.WriteLine($"  gave up: {step}");
        output.WriteLine(Passed ? "Result: passed." : "Result: FAILED.");
    }

    private static string YesNo(bool value) => value ? "yes" : "NO";

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
