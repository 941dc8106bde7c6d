namespace Corvane.Reports.Model;

/// <summary>
/// What one seed of a run measured and required: its figures (per headset, phase or room), its checks, and the
/// text the run printed for it. A run with no checks has not shown anything and does not pass.
/// </summary>
public sealed record SeedResult(int Seed, IReadOnlyList<Check> Checks, IReadOnlyList<Figure> Figures, string Text)
{
    public bool Passed => Checks.Count > 0 && Checks.All(c => c.Passed);

    public IReadOnlyList<Check> Failures => Checks.Where(c => !c.Passed).ToList();
}
