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
        Thread.Sleep(TimeSpan.FromSeconds(RelayBench.WarmUpSeconds));
        var cpuBefore = serverCpu();
        long allocatedBefore = serverAllocated();
        long inBefore = serverIn();
        var gcBefore = ProcessGc.Now();
        var clock = Stopwatch.StartNew();
        drivers.Counting = true;
        Thread.Sleep(TimeSpan.FromSeconds(setup.Seconds));
        drivers.Counting = false;
        double elapsed = clock.Elapsed.TotalSeconds;
        var gc = ProcessGc.Now().Since(gcBefore);
        var cpu = serverCpu() - cpuBefore;
        long allocated = serverAllocated() - allocatedBefore;
        long received = serverIn() - inBefore;
        drivers.Sending = false;
        var (deliveries, latency) = drivers.Totals();
        return new PhaseResult(deliveries, elapsed, latency, cpu, allocated, received, gc, note);
    }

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
        WaitFor(() => clients.All(m => m.State == ClientState.ConnectedToMaster), limit, "connecting every client");
        foreach (var m in clients) m.Request(s => s.JoinOrCreateRoom(m.RoomName, new RoomOptions { MaxMembers = setup.Members, MemberTimeToLiveMs = 0 }));
        WaitFor(() => clients.All(m => m.JoinedWithAllMembers(setup.Members)), limit, "every client joining its room");
        foreach (var m in clients) m.Request(s => s.InstantiateOwnObject("bench", Vector3.Zero, Quaternion.Identity));
        WaitFor(() => clients.All(m => m.KnownObjects >= setup.Members - 1), limit, "every object reaching every member");
    }

    public static void WaitFor(Func<bool> condition, TimeSpan limit, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > limit) throw new TimeoutException($"relay bench: {what} did not happen within {limit.TotalSeconds} s");
            Thread.Sleep(5);
        }
    }
}
