using System.Text.Json.Serialization;

namespace Corvane.Reports.Model;

/// <summary>
/// Everything one command run measured, for CI and for people: the command and its arguments, when and how long it
/// ran, one result per seed and the plots. Its JSON form is versioned by <see cref="SchemaVersion"/>.
/// </summary>
public sealed record RunReport(string Command, IReadOnlyList<string> Arguments, DateTimeOffset Started, TimeSpan WallTime,
    IReadOnlyList<SeedResult> Seeds)
{
    /// <summary>The version of the JSON form; it changes whenever a field changes meaning or goes away.</summary>
    public const int SchemaVersion = 1;

    [JsonPropertyName("schemaVersion")]
    public int Schema => SchemaVersion;

    /// <summary>Pictures for the HTML page; the JSON form carries the figures they are drawn from, not the drawings.</summary>
    [JsonIgnore]
    public IReadOnlyList<ReportPlot> Plots { get; init; } = [];

    public bool Passed => Seeds.Count > 0 && Seeds.All(s => s.Passed);

    public IReadOnlyList<int> FailedSeeds => Seeds.Where(s => !s.Passed).Select(s => s.Seed).ToList();
}
