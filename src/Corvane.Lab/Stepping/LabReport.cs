using System.Globalization;
using Corvane.Lab.Runs;

namespace Corvane.Lab.Stepping;

public sealed record LabWorldSummary(string Name, int Frames, float SimulatedSeconds, int Objects, int Warnings, int Errors);

/// <summary>What a lab run stepped, per world, plus the scenario's findings.</summary>
public sealed partial record LabReport(LabSettings Settings, string Scenario, TimeSpan WallTime, IReadOnlyList<LabWorldSummary> Worlds, string Findings)
    : ILabVerdict
{
    /// <summary>Stepping worlds has nothing to fail: the report is what the run shows.</summary>
    public bool Passed => true;

    public void WriteTo(TextWriter output)
    {
        var c = CultureInfo.InvariantCulture;
        output.WriteLine(string.Format(c,
            "Lab scenario {0}: stepped {1} world(s) x {2} frames at {3:0.###} ms per frame ({4:0.###} s simulated) in {5:0.###} s wall time.",
            Scenario, Worlds.Count, Settings.Frames, Settings.FrameDuration * 1000f, Settings.Frames * (double)Settings.FrameDuration, WallTime.TotalSeconds));
        foreach (var world in Worlds)
            output.WriteLine(string.Format(c, "  {0}: {1} frames, {2:0.###} s, {3} objects, {4} warnings, {5} errors",
                world.Name, world.Frames, world.SimulatedSeconds, world.Objects, world.Warnings, world.Errors));
        if (Findings.Length > 0) output.Write(Findings);
    }
}
