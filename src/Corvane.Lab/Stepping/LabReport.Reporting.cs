using Corvane.Reports.Model;

namespace Corvane.Lab.Stepping;

/// <summary>A stepped run as CI reads it: every world stepped its frames, and what each world logged.</summary>
public sealed partial record LabReport
{
    public IReadOnlyList<Check> ReportChecks =>
        Worlds.Select(w => new Check($"{w.Name} stepped", w.Frames == Settings.Frames, $"{w.Frames} of {Settings.Frames} frames")).ToList();

    public IReadOnlyList<Figure> ReportFigures =>
    [
        new Figure("wall time", WallTime.TotalSeconds, "s") { Better = Better.Lower },
        .. Worlds.SelectMany(w => new[]
        {
            new Figure("objects", w.Objects, "objects", w.Name),
            new Figure("warnings", w.Warnings, "lines", w.Name) { Better = Better.Lower },
            new Figure("errors", w.Errors, "lines", w.Name) { Better = Better.Lower },
        }),
    ];
}
