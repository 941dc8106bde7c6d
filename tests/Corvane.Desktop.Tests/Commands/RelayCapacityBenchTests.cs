using System.Text.RegularExpressions;
using static Corvane.Hosting.Tests.Support.TestProcesses;

namespace Corvane.Desktop.Tests.Commands;

/// <summary>
/// `bench relay --capacity` end to end: a node process, a client process per step, each step's figures from what
/// the client processes measured, and the capacity line last.
/// </summary>
public sealed class RelayCapacityBenchTests
{
    [Fact]
    public async Task Each_step_is_measured_by_its_client_processes_and_the_capacity_line_comes_last()
    {
        var start = CorvaneDll();
        foreach (var argument in new[] { "bench", "relay", "--capacity", "--capacity-step", "1", "--capacity-steps", "2", "--members", "2",
                     "--rate", "10", "--seconds", "1" })
            start.ArgumentList.Add(argument);
        using var process = System.Diagnostics.Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(3));
        await process.WaitForExitAsync(limit.Token);
        var lines = (await output).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

        var steps = lines.Where(line => Regex.IsMatch(line, @"^\d+ rooms: [\d,]+ deliveries/s \(\d+\.\d% of offered\), p99 \d+\.\d\d ms; clients' CPU")).ToList();
        Assert.True(steps.Count >= 1, string.Join('\n', lines) + await errors);
        // Two members at 10 Hz offer 20 deliveries a second per room; the client processes counted them.
        Assert.Matches(@"^1 rooms: (1\d|2\d) deliveries/s", steps[0]);
        Assert.Matches(@"^capacity: (\d+ deliveries/s at \d rooms \(p99 \d+\.\d\d ms\)|none: the first step did not hold)$", lines[^1]);
        Assert.Equal(lines[^1].StartsWith("capacity: none", StringComparison.Ordinal) ? 1 : 0, process.ExitCode);
    }
}
