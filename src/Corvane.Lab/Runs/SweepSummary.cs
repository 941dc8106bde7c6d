using Corvane.Reports.Model;

namespace Corvane.Lab.Runs;

/// <summary>The lines a run over several seeds ends with: one per seed, then how many passed and what failed where.</summary>
internal static class SweepSummary
{
    public static void Write(TextWriter output, string command, IReadOnlyList<SeedResult> results)
    {
        foreach (var result in results)
            output.WriteLine(result.Passed
                ? $"  seed {result.Seed}: passed"
                : $"  seed {result.Seed}: FAILED: {string.Join("; ", result.Failures.Select(f => $"{f.Name}: {f.Message}"))}");
        var failed = results.Where(r => !r.Passed).Select(r => r.Seed).ToList();
        output.WriteLine(failed.Count == 0
            ? $"Result: corvane {command}: all {results.Count} seeds passed."
            : $"Result: FAILED: corvane {command}: {failed.Count} of {results.Count} seeds failed (seed {string.Join(", ", failed)}).");
    }
}
