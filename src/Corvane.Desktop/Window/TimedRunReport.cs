using System.Globalization;
using Corvane.Desktop.Overlay;
using Corvane.Headset.Tracking;
using Corvane.Hosting;
using Corvane.Lab.Drift;

namespace Corvane.Desktop.Window;

/// <summary>
/// What a run of fixed wall-clock length (`--seconds N`) prints on exit: every headset's world-frame disagreement
/// with the first, as the room map shows it, and whether all of them are within the tolerance. A headset whose user
/// left the room with the leave key and is out of it at the end is not measured; who left and came back is listed.
/// Perfect tracking is held to 1 mm; drifting tracking, whose frames are followed through drift and jumps, to the
/// drift lab's 10 mm. A run passes only when something was compared and no headset lost the session it had: "agrees"
/// is never said of nothing.
/// </summary>
internal sealed class TimedRunReport
{
    /// <summary>Largest disagreement at the room's corners, in millimetres, that still counts as one shared frame.</summary>
    public const double ToleranceMm = 1;

    /// <summary>Largest heading disagreement, in degrees.</summary>
    public const double ToleranceDegrees = 0.1;

    /// <summary>The same with tracking that drifts, as `corvane lab drift` holds the followed frames to.</summary>
    public const double DriftToleranceMm = DriftLabSettings.ToleranceMm;

    public const double DriftToleranceDegrees = DriftLabSettings.ToleranceDegrees;

    private readonly string _first;
    private readonly double _seconds;
    private readonly bool _drifting;
    private readonly IReadOnlyList<(string Name, FrameDisagreement Disagreement)> _rows;
    private readonly IReadOnlyList<string> _comingsAndGoings;
    private readonly IReadOnlyList<string> _lostSessions;

    private TimedRunReport(string first, double seconds, bool drifting, IReadOnlyList<(string, FrameDisagreement)> rows,
        IReadOnlyList<string> comingsAndGoings, IReadOnlyList<string> lostSessions)
    {
        _lostSessions = lostSessions;
        _first = first;
        _seconds = seconds;
        _drifting = drifting;
        _rows = rows;
        _comingsAndGoings = comingsAndGoings;
    }

    /// <summary>
    /// Measures the headsets present as they stand now, <paramref name="seconds"/> into the run, and the members of other
    /// processes as <paramref name="others"/> last measured them.
    /// </summary>
    public static TimedRunReport Measure(IReadOnlyList<HeadsetSession> sessions, double seconds, OtherProcessFrames others)
    {
        var present = sessions.Where(session => !HasLeft(session)).ToList();
        others.Sample(present, seconds);
        var comingsAndGoings = sessions.Where(session => session.Commands.Leaves > 0)
            .Select(session => $"{session.Name}: left the room {Times(session.Commands.Leaves)}, came back {Times(session.Commands.ComeBacks)}" +
                (HasLeft(session) ? "; out of the room at the end, not measured" : "; present at the end"))
            .ToList();
        return new(present.Count > 0 ? present[0].Name : "the first headset", seconds,
            sessions.Any(s => s.Headset.Tracking.Error is not null),
            [.. WorldFrameAgreement.AgainstFirst(present).Select(m => (m.Session.Name, m.Disagreement)), .. others.Rows(seconds)], comingsAndGoings,
            present.Select(s => s.Connection.LostSession is { } lost ? $"{s.Name} {lost}" : null).OfType<string>().ToList());
    }

    /// <summary>The user left the room with the leave key and is not in a room now.</summary>
    private static bool HasLeft(HeadsetSession session) =>
        session.Commands.Leaves > 0 && Corvane.Platform.Multiplayer.MultiplayerService.Of(session.World)?.InRoom != true;

    private static string Times(int count) => count == 1 ? "once" : $"{count} times";

    private double Millimetres => _drifting ? DriftToleranceMm : ToleranceMm;

    private double Degrees => _drifting ? DriftToleranceDegrees : ToleranceDegrees;

    public bool Passed => _rows.Count > 0 && _lostSessions.Count == 0 && _rows.All(row => Within(row.Disagreement));

    public void WriteTo(TextWriter output)
    {
        var tracking = _drifting ? ", tracking drifts" : "";
        output.WriteLine(Invariant($"After {_seconds:0.#} s on the real clock, world frames against {_first} (tolerance {Millimetres:0.###} mm at the room's corners, {Degrees:0.###}° in heading{tracking}):"));
        foreach (var line in _comingsAndGoings) output.WriteLine("  " + line);
        if (_rows.Count == 0) output.WriteLine($"  (nothing to compare: {_first} is the only headset whose world frame is known here, and no other member of its room publishes one)");
        foreach (var (name, disagreement) in _rows)
            output.WriteLine(Invariant($"  {name}: {disagreement.MaxDistanceMillimetres:0.000} mm, {disagreement.HeadingDegrees:0.0000}° {(Within(disagreement) ? "ok" : "BEYOND TOLERANCE")}"));
        foreach (var lost in _lostSessions) output.WriteLine($"  {lost}");
        output.WriteLine(Passed ? $"Result: every headset agrees with {_first} within the tolerance." : $"Result: FAILED: {Failure()}.");
    }

    private string Failure() =>
        _lostSessions.Count > 0 ? "a headset lost its session during the run"
        : _rows.Count == 0 ? "nothing was compared, so no agreement was shown"
        : $"a headset disagrees with {_first} by more than the tolerance";

    private bool Within(FrameDisagreement disagreement) =>
        disagreement.MaxDistanceMillimetres <= Millimetres && disagreement.HeadingDegrees <= Degrees;

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
