using Corvane.Reports.Model;
using Corvane.Reports.Runs;

namespace Corvane.Reports.Tests;

public class SeedSweepTests
{
    [Fact]
    public async Task ResultsComeBackInSeedOrderAndAThrowingSeedFailsAlone()
    {
        var progress = new CountingProgress();
        var results = await SeedSweep.RunAsync(SeedSweep.Seeds(5, 6), parallelism: 3, async (seed, token) =>
        {
            await Task.Delay((11 - seed) * 5, token);
            if (seed == 7) throw new InvalidOperationException("the relay went away");
            return new SeedResult(seed, [new Check("held", seed != 9, "")], [], "");
        }, progress, CancellationToken.None);

        Assert.Equal([5, 6, 7, 8, 9, 10], results.Select(r => r.Seed));
        Assert.Equal([7, 9], results.Where(r => !r.Passed).Select(r => r.Seed));
        Assert.Equal("InvalidOperationException: the relay went away", results[2].Checks.Single().Message);
        Assert.Equal(6, progress.Steps);
    }

    private sealed class CountingProgress : IRunProgress
    {
        private int _steps;

        public int Steps => _steps;

        public void StepDone(string what) => Interlocked.Increment(ref _steps);
    }
}
