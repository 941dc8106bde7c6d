using System.Diagnostics;

namespace Corvane.Desktop.Commands.Bench;

/// <summary>The measuring shared by both phases: the window, the server threads' processor time, and waiting for a phase's set-up.</summary>
internal static class PhaseMeasurement
{
    public static PhaseResult MeasureWindow(ClientDrivers drivers, RelayBench.Setup setup, Func<TimeSpan> serverCpu, Func<long> serverAllocated, Func<long> serverIn, string? note)
    {
        drivers.Sending = true;
        Thread.Sleep(TimeSpan.FromSeconds(RelayBench.WarmUpSeconds));
        // The counters are read just outside the counting window, before it opens and after it
        // closes, so they include the small cost of taking the readings.
        var cpuBefore = serverCpu();
        long allocatedBefore = serverAllocated();
        long inBefore = serverIn();
        var gcBefore = ProcessGc.Now();
        var clock = Stopwatch.StartNew();
        drivers.Counting = true;
        Thread.Sleep(TimeSpan.FromSeconds(setup.Seconds));
        drivers.Counting = false;
        // Measured and not taken from the setting, because a sleep can overrun; rates are divided
        // by this value.
        double elapsed = clock.Elapsed.TotalSeconds;
        var gc = ProcessGc.Now().Since(gcBefore);
        var cpu = serverCpu() - cpuBefore;
        long allocated = serverAllocated() - allocatedBefore;
        long received = serverIn() - inBefore;
        drivers.Sending = false;
        var (deliveries, latency) = drivers.Totals();
        return new PhaseResult(deliveries, elapsed, latency, cpu, allocated, received, gc, note);
    }

    /// <summary>
    /// Sums the processor time of the listed threads that are still running. A thread that has
    /// ended is not found and adds nothing, so take both readings while the server runs.
    /// </summary>
    public static TimeSpan ThreadCpu(IReadOnlyList<int> nativeThreadIds)
    {
        using var process = Process.GetCurrentProcess();
        var total = TimeSpan.Zero;
        foreach (ProcessThread thread in process.Threads)
        {
            if (nativeThreadIds.Contains(thread.Id)) total += thread.TotalProcessorTime;
        }
        return total;
    }

    public static void WaitFor(Func<bool> condition, TimeSpan limit, string what)
    {
        var clock = Stopwatch.StartNew();
        // The condition is tested before the limit, so one that already holds succeeds even with a
        // limit of zero.
        while (!condition())
        {
            if (clock.Elapsed > limit) throw new TimeoutException($"relay bench: {what} did not happen within {limit.TotalSeconds} s");
            Thread.Sleep(5);
        }
    }
}
