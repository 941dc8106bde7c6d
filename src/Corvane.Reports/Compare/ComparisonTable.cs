using System.Globalization;
using Spectre.Console;

namespace Corvane.Reports.Compare;

/// <summary>Prints a comparison as a table, a flag on every figure that got worse, and a last line that counts them.</summary>
public static class ComparisonTable
{
    public static void Write(IAnsiConsole console, IReadOnlyList<FigureChange> changes, string before, string after)
    {
        var table = new Table().AddColumns("seed", "figure", before, after, "change", "noise", "");
        foreach (var change in changes)
            table.AddRow(
                change.Seed.ToString(CultureInfo.InvariantCulture),
                Markup.Escape(change.Key),
                Value(change.Before, change.Unit),
                Value(change.After, change.Unit),
                change.RelativeChange is { } r ? r.ToString("+0.0%;-0.0%;0.0%", CultureInfo.InvariantCulture) : "",
                change.Better == Model.Better.Neither ? "" : change.Threshold.ToString("0.###", CultureInfo.InvariantCulture),
                change.Worse ? "[red]WORSE[/]" : "");
        console.Write(table);
        var worse = changes.Count(c => c.Worse);
        console.MarkupLine(worse == 0
            ? $"{changes.Count} figure(s) compared: none got worse by more than its noise."
            : $"[red]{worse} of {changes.Count} figure(s) got worse by more than their noise.[/]");
    }

    private static string Value(double? value, string unit) =>
        value is { } v ? Markup.Escape($"{v.ToString("0.###", CultureInfo.InvariantCulture)} {unit}") : "—";
}
