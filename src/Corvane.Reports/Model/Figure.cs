namespace Corvane.Reports.Model;

/// <summary>Which way a figure improves; a comparison of two reports flags a change the other way.</summary>
public enum Better
{
    /// <summary>Neither way is better: the figure describes the run (a count of rooms, say) and is never flagged.</summary>
    Neither,
    Lower,
    Higher,
}

/// <summary>
/// One measured number of a run: its name, value and unit, the headset, phase or room it belongs to (none for the
/// run as a whole), which way it improves and, where the run measured it, its run-to-run noise in the same unit.
/// </summary>
public sealed record Figure(string Name, double Value, string Unit, string? Subject = null)
{
    public Better Better { get; init; }

    /// <summary>The spread the run saw between repeated measurements of this figure; none where it measured it once.</summary>
    public double? Noise { get; init; }

    /// <summary>The name and subject together, which identify a figure within one seed's results.</summary>
    public string Key => Subject is null ? Name : $"{Name} [{Subject}]";
}
