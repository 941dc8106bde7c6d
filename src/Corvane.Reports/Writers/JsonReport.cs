using System.Text.Json;
using System.Text.Json.Serialization;
using Corvane.Reports.Model;

namespace Corvane.Reports.Writers;

/// <summary>The JSON form of a run report (report.json): camelCase names, enums as text, indented for people.</summary>
public static class JsonReport
{
    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        WriteIndented = true,
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase) },
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    public static string Serialize(RunReport report) => JsonSerializer.Serialize(report, Options);

    /// <summary>Reads a report written by <see cref="Serialize"/>; a file of another schema version is refused by name.</summary>
    public static RunReport Deserialize(string json, string source)
    {
        using var document = JsonDocument.Parse(json);
        if (!document.RootElement.TryGetProperty("schemaVersion", out var version) || version.ValueKind != JsonValueKind.Number)
            throw new InvalidDataException($"{source} is not a Corvane report: it has no schemaVersion.");
        if (version.GetInt32() != RunReport.SchemaVersion)
            throw new InvalidDataException($"{source} has report schema version {version.GetInt32()}; this program reads version {RunReport.SchemaVersion}.");
        return document.RootElement.Deserialize<RunReport>(Options)
            ?? throw new InvalidDataException($"{source} holds no report.");
    }
}
