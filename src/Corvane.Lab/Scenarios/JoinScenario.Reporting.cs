using Corvane.Reports.Model;

namespace Corvane.Lab.Scenarios;

/// <summary>The join run as CI reads it: what had to go as expected, one check each, and how many were in the room.</summary>
public sealed partial class JoinScenario
{
    public IReadOnlyList<Check> ReportChecks =>
    [
        new("headsets measured", AfterJoining.Count > 0, $"{AfterJoining.Count} headset(s)"),
        new("outcome as expected", _problems.Count == 0, _problems.Count == 0 ? "as expected" : string.Join("; ", _problems)),
    ];

    public IReadOnlyList<Figure> ReportFigures =>
    [
        new Figure("members in the room after joining", AfterJoining.Count(s => s.Room is not null), "headsets"),
        new Figure("members in the room after rejoining", AfterRejoining.Count(s => s.Room is not null), "headsets"),
    ];
}
