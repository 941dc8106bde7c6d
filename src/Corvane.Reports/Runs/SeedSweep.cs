using Corvane.Reports.Model;

namespace Corvane.Reports.Runs;

/// <summary>
/// Runs one seed after another — S, S+1, …, S+K−1 — as many at once as the machine has cores, and hands back their
/// results in seed order. A seed whose run throws fails with the exception's message rather than ending the sweep.
/// </summary>
public static class SeedSweep
{
    public static IReadOnlyList<int> Seeds(int first, int count) => Enumerable.Range(first, count).ToList();

    public static async Task<IReadOnlyList<SeedResult>> RunAsync(IReadOnlyList<int> seeds, int parallelism,
        Func<int, CancellationToken, Task<SeedResult>> runSeed, IRunProgress progress, CancellationToken cancellation)
    {
        var results = new SeedResult[seeds.Count];
        await Parallel.ForEachAsync(Enumerable.Range(0, seeds.Count),
            new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, parallelism), CancellationToken = cancellation },
            async (index, token) =>
            {
                var seed = seeds[index];
                SeedResult result;
                try
                {
                    result = await runSeed(seed, token);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    result = new SeedResult(seed, [new Check("run completed", false, $"{e.GetType().Name}: {e.Message}")], [], "");
                }
                results[index] = result;
                progress.StepDone($"seed {seed} {(result.Passed ? "passed" : "FAILED")}");
            });
        return results;
    }
}
