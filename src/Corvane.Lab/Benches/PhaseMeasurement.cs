using System.Diagnostics;
using System.Numerics;
using Corvane.Platform.Multiplayer;

namespace Corvane.Lab.Benches;

/// <summary>The measuring shared by both phases: the window, the server threads' processor time, and waiting for a phase's set-up.</summary>
public static class PhaseMeasurement
{
    public static PhaseResult MeasureWindow(ClientDrivers drivers, RelayBench.Setup setup, Func<TimeSpan> serverCpu, Func<long> serverAllocated, Func<long> serverIn, string? note)
    {
        drivers.Sending = true;
        setup.Pause(TimeSpan.FromSeconds(RelayBench.WarmUpSeconds));
        var cpuBefore = serverCpu();
        long allocatedBefore = serverAllocated();
        long inBefore = serverIn();
        var gcBefore = ProcessGc.Now();
        var clock = Stopwatch.StartNew();
        drivers.Counting = true;
        var slices = MeasureSlices(drivers, setup, serverCpu, serverAllocated, serverIn);
        drivers.Counting = false;
        double elapsed = clock.Elapsed.TotalSeconds;
        var gc = ProcessGc.Now().Since(gcBefore);
        var cpu = serverCpu() - cpuBefore;
        long allocated = serverAllocated() - allocatedBefore;
        long received = serverIn() - inBefore;
        drivers.Sending = false;
        var (deliveries, latency) = drivers.Totals();
        return new PhaseResult(deliveries, elapsed, latency, cpu, allocated, received, gc, note) { Noise = PhaseNoise.Of(slices) };
    }

    /// <summary>
    /// Waits out the measured window in slices of about a second, taking each slice's deliveries and latencies, so the
    /// bench can say how much its own figures vary from one second to the next.
    /// </summary>
    private static List<PhaseSlice> MeasureSlices(ClientDrivers drivers, RelayBench.Setup setup, Func<TimeSpan> serverCpu, Func<long> serverAllocated,
        Func<long> serverIn)
    {
        double seconds = setup.Seconds;
        int count = SliceCount(seconds);
        var slices = new List<PhaseSlice>(count);
        var (deliveriesBefore, latencyBefore) = drivers.Totals();
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < count; i++)
        {
            var start = clock.Elapsed.TotalSeconds;
            var (cpu, allocated, messages) = (serverCpu(), serverAllocated(), serverIn());
            setup.Pause(TimeSpan.FromSeconds(seconds / count));
            var (deliveries, latency) = drivers.Totals();
            slices.Add(new PhaseSlice(deliveries - deliveriesBefore, clock.Elapsed.TotalSeconds - start, latency.Since(latencyBefore),
                (serverCpu() - cpu).TotalSeconds, serverAllocated() - allocated, serverIn() - messages));
            setup.Progress?.StepDone($"{i + 1} of {count} slices");
            (deliveriesBefore, latencyBefore) = (deliveries, latency);
        }
        return slices;
    }

    /// <summary>How many slices a window of <paramref name="seconds"/> is measured in: about one a second, 1 to 60.</summary>
    public static int SliceCount(double seconds) => Math.Clamp((int)Math.Round(seconds), 1, 60);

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

    /// <summary>Connects every client, joins each to its room and has each put up one object, waiting for every step to reach all.</summary>
    public static void ConnectJoinAndShare(IReadOnlyList<RelayBenchMember> clients, RelayBench.Setup setup, TimeSpan limit)
    {
        foreach (var m in clients) m.Request(s => s.Connect());
        WaitFor(() => clients.All(m => m.State == ClientState.ConnectedToMaster), limit, "connecting every client", setup, () => WhyNotConnected(clients));
        foreach (var m in clients) m.Request(s => s.JoinOrCreateRoom(m.RoomName, new RoomOptions { MaxMembers = setup.Members, MemberTimeToLiveMs = 0 }));
        WaitFor(() => clients.All(m => m.JoinedWithAllMembers(setup.Members)), limit, "every client joining its room", setup);
        foreach (var m in clients) m.Request(s => s.InstantiateOwnObject("bench", Vector3.Zero, Quaternion.Identity));
        WaitFor(() => clients.All(m => m.KnownObjects >= setup.Members - 1), limit, "every object reaching every member", setup);
    }

    public static void WaitFor(Func<bool> condition, TimeSpan limit, string what, RelayBench.Setup setup, Func<string>? why = null)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > limit)
                throw new BenchSetUpException($"relay bench: {what} did not happen within {limit.TotalSeconds} s{(why?.Invoke() is { Length: > 0 } reason ? ": " + reason : "")}");
            setup.Pause(TimeSpan.FromMilliseconds(5));
        }
    }

    /// <summary>The clients not connected, by what ended their last attempt; a refusal as full names the server's caps.</summary>
    private static string WhyNotConnected(IReadOnlyList<RelayBenchMember> clients)
    {
        var waiting = clients.Where(m => m.State != ClientState.ConnectedToMaster).ToList();
        var causes = string.Join(", ", waiting.GroupBy(m => m.LastDisconnect?.ToString() ?? "no answer yet").Select(g => $"{g.Count()} {g.Key}"));
        var full = waiting.Any(m => m.LastDisconnect == DisconnectCause.ServerFull)
            ? "; ServerFull is a server's cap on connections in all, or on connections or connect attempts per source address "
              + "or address block (corvane server --max-connections, --max-connections-per-address, --max-connect-attempts, "
              + "--max-connections-per-block)"
            : "";
        return $"{waiting.Count} of {clients.Count} not connected ({causes}){full}";
    }
}
