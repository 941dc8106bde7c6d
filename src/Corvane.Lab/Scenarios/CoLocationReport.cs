using System.Globalization;
using Corvane.Headset.Tracking;
using Corvane.Lab.Runs;
using Corvane.Platform.Xr;

namespace Corvane.Lab.Scenarios;

/// <summary>
/// The outcome of a co-location run per headset: the anchor its rig is aligned to, whether its shared session
/// started, how far its world frame disagrees with the first headset's in the physical room, and what failed on
/// it. The run passes when no step of the flow gave up, every headset is aligned, agrees with the first within
/// the tolerance, started its session where the flow promises one and had no exception, and every check of the
/// flow holds.
/// </summary>
public sealed partial class CoLocationReport : ILabVerdict
{
    /// <summary>Log texts of failures, and how the report names one of them and several.</summary>
    private static readonly (string Text, string One, string Several)[] Failures =
    [
        ("Saving anchor(s) failed. Retrying...", "cloud save failed (retried)", "cloud saves failed (retried)"),
        ("Saving anchor(s) failed. Possible reasons include an unsupported device.", "cloud save failed", "cloud saves failed"),
        ("OnShareComplete Result: Failure", "share failed", "shares failed"),
        ("OnLoadUnboundAnchorComplete: Failed to query anchors", "anchor load failed", "anchor loads failed"),
        ("UnboundAnchor.BindTo has failed", "binding failed", "bindings failed"),
    ];

    private readonly List<Row> _rows = [];
    private readonly List<(string What, bool Holds)> _checks = [];
    private readonly List<string> _findings = [];

    private CoLocationReport(string flow, CoLocationSettings settings, IReadOnlyList<string> gaveUp)
    {
        Flow = flow;
        Settings = settings;
        GaveUp = gaveUp;
    }

    public string Flow { get; }
    public CoLocationSettings Settings { get; }
    /// <summary>The flow's steps that ran out of time; any of them fails the run.</summary>
    public IReadOnlyList<string> GaveUp { get; }
    public IReadOnlyList<Row> Rows => _rows;

    /// <summary>Findings of the flow beyond alignment, each of which must hold.</summary>
    public IReadOnlyList<(string What, bool Holds)> Checks => _checks;

    public bool Passed => _rows.Count > 0 && GaveUp.Count == 0 && _rows.All(row => row.Passed) && _checks.All(check => check.Holds);

    public void AddCheck(string what, bool holds) => _checks.Add((what, holds));

    /// <summary>What the flow observed beyond the rows, printed as it is, before the checks.</summary>
    public IReadOnlyList<string> Findings => _findings;

    public void AddFinding(string line) => _findings.Add(line);

    /// <summary>
    /// Measures every headset of the run as it stands now. Where the flow promises a shared session
    /// (<paramref name="sessionPromised"/>), a headset whose session did not start fails.
    /// </summary>
    public static CoLocationReport Measure(string flow, CoLocationRun run, bool sessionPromised = false)
    {
        var report = new CoLocationReport(flow, run.Settings, run.GaveUp) { _trace = run.Trace.Plot(run.Settings.EffectiveToleranceMm) };
        var first = run.Headsets.Count > 0 ? run.Headsets[0] : null;
        foreach (var headset in run.Headsets)
        {
            var anchor = headset.AlignedAnchor;
            var disagreement = FrameDisagreement.Measure(run.Room,
                first!.World.Headset.WorldToPhysical, headset.World.Headset.WorldToPhysical);
            var failures = new List<string>();
            foreach (var (text, one, several) in Failures)
                if (headset.CountLog(text) is var count and > 0) failures.Add($"{count} {(count == 1 ? one : several)}");
            var exceptions = headset.CaughtExceptions();
            var passed = anchor is not null
                && disagreement.MaxDistanceMillimetres <= run.Settings.EffectiveToleranceMm
                && disagreement.HeadingDegrees <= run.Settings.ToleranceDegrees
                && (headset.SessionStarted || !sessionPromised)
                && exceptions == 0;
            var boot = headset.World.Headset;
            report._rows.Add(new Row(headset.Name, headset.Role, boot.Origin.InRoom, boot.HeadInRoom, anchor?.Uuid,
                headset.SessionStarted, sessionPromised, disagreement, failures, exceptions, passed));
        }
        return report;
    }

    public void WriteTo(TextWriter output)
    {
        output.WriteLine(Invariant($"Co-location lab, {Flow} flow: {_rows.Count} headset(s), anchor noise {Settings.AnchorNoiseMm:0.###} mm, fault rate {Settings.FaultRate:0.###}, seed {Settings.Seed}."));
        if (Settings.Live)
            output.WriteLine("Live: frames on the real clock with uneven gaps, tracking origins at random, wearers and hands moving throughout.");
        if (Settings.Server is { } server)
            output.WriteLine(Invariant($"Servers: the relay at {server.RelayHost}:{server.RelayPort}, the anchor cloud at {server.CloudAddress}; ") +
                (Settings.HoldEnd(DateTimeOffset.UtcNow) is null
                    ? "members of other processes in the room are not measured."
                    : "members of other processes in the room are measured in the hold, below."));
        if (Settings.SessionRoom is { } room)
            output.WriteLine($"Session room: \"{room}\".");
        output.WriteLine(Invariant($"Tolerance: {Settings.EffectiveToleranceMm:0.###} mm at the room's corners (head height), {Settings.ToleranceDegrees:0.###}° in heading, against {(_rows.Count > 0 ? _rows[0].Name : "the first headset")}."));
        foreach (var row in _rows)
        {
            output.WriteLine($"  {row.Name} ({row.Role}): {(row.Passed ? "ok" : "FAILED")}");
            output.WriteLine($"    tracking origin:   {Describe(row.TrackingOrigin)}");
            output.WriteLine($"    stands at:         {Describe(row.Head)}");
            output.WriteLine($"    aligned to anchor: {(row.Anchor is { } uuid ? uuid.ToString("D") : "none")}");
            output.WriteLine($"    session started:   {(row.SessionStarted ? "yes" : row.SessionPromised ? "NO, although the flow starts it here" : "no")}");
            output.WriteLine(Invariant($"    disagreement:      {row.Disagreement.MaxDistanceMillimetres:0.000} mm, {row.Disagreement.HeadingDegrees:0.0000}°"));
            output.WriteLine($"    failures:          {(row.Failures.Count == 0 ? "none" : string.Join(", ", row.Failures))}");
            if (row.CaughtExceptions > 0)
                output.WriteLine($"    exceptions:        {row.CaughtExceptions} caught by the engine (see the headset's log)");
        }
        foreach (var line in _findings)
            output.WriteLine("  " + line);
        foreach (var (what, holds) in _checks)
            output.WriteLine($"  {what}: {(holds ? "yes" : "NO")}");
        foreach (var step in GaveUp)
            output.WriteLine($"  FAILED step: {step}");
        output.WriteLine(Passed
            ? "Result: every step finished and every headset is aligned and agrees with the first within the tolerance."
            : "Result: FAILED: a step gave up, a headset is unaligned, disagrees with the first by more than the tolerance or did not start its session, or a check of the flow does not hold.");
    }

    private static string Describe(Pose pose) =>
        Invariant($"({pose.Position.X:0.000}, {pose.Position.Z:0.000}) m in the room, heading {pose.Heading:0.0}°");

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    public sealed record Row(string Name, string Role, Pose TrackingOrigin, Pose Head, Guid? Anchor, bool SessionStarted, bool SessionPromised,
        FrameDisagreement Disagreement, IReadOnlyList<string> Failures, int CaughtExceptions, bool Passed);
}
