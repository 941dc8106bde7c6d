using System.CommandLine;
using System.Diagnostics;
using Corvane.Reports.Model;
using Corvane.Reports.Plots;
using Corvane.Reports.Runs;

namespace Corvane.Lab.Runs;

/// <summary>
/// A lab run over its seeds: one seed prints its verdict as it always has; several run side by side (as many as there
/// are cores) with a progress bar on the error output, then print a line per seed and a summary naming the failing
/// seeds and what failed. With a report folder, every seed's checks, figures, text and plots are written there too.
/// </summary>
internal sealed class LabSweep(LabRun run, ParseResult parsed, int firstSeed, int seedCount, string? reportDirectory)
{
    public async Task<int> RunAsync(TextWriter output, CancellationToken cancellation)
    {
        var started = DateTimeOffset.UtcNow;
        var clock = Stopwatch.StartNew();
        var plots = new List<ReportPlot>();
        IReadOnlyList<SeedResult> results;
        if (seedCount == 1)
        {
            var (result, seedPlots) = await RunSeedAsync(firstSeed);
            output.Write(result.Text);
            results = [result];
            plots.AddRange(seedPlots);
        }
        else
        {
            var seeds = SeedSweep.Seeds(firstSeed, seedCount);
            var seedPlots = new List<ReportPlot>[seedCount];
            results = await ProgressDisplay.RunAsync($"corvane {run.CommandName}", seedCount, progress =>
                SeedSweep.RunAsync(seeds, Math.Min(Environment.ProcessorCount, seedCount), async (seed, _) =>
                {
                    var (result, ofSeed) = await RunSeedAsync(seed);
                    seedPlots[seed - firstSeed] = [.. ofSeed];
                    return result;
                }, progress, cancellation));
            foreach (var list in seedPlots) plots.AddRange(list ?? []);
            run.WriteAcrossSeeds(output, results);
            SweepSummary.Write(output, run.CommandName, results);
        }
        if (reportDirectory is not null)
        {
            var report = new RunReport(run.CommandName, ReportOptions.Arguments(parsed), started, clock.Elapsed, results)
            {
                Plots = PlotsAcrossSeeds.Combine(plots, results),
            };
            ReportOptions.Write(reportDirectory, report, output);
        }
        return results.All(r => r.Passed) ? 0 : 1;
    }

    private async Task<(SeedResult Result, IEnumerable<ReportPlot> Plots)> RunSeedAsync(int seed)
    {
        var verdict = await run.RunAsync(parsed, seed);
        var text = new StringWriter();
        verdict.WriteTo(text);
        var checks = verdict.ReportChecks.ToList();
        // The verdict is what the exit code has always said; a report never calls a failed run passed.
        if (verdict.Passed != (checks.Count > 0 && checks.All(c => c.Passed)))
            checks.Add(new Check("verdict", verdict.Passed, verdict.Passed ? "the run passed" : "the run's verdict is FAILED"));
        return (new SeedResult(seed, checks, verdict.ReportFigures, text.ToString()), verdict.ReportPlots.Select(p => p with { Seed = seed }));
    }
}
