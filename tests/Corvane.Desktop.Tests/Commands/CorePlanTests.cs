using System.Diagnostics;
using Corvane.Lab.Benches;

namespace Corvane.Desktop.Tests.Commands;

/// <summary>The capacity bench's core plan: each node on cores of its own, the clients on the rest, for real through taskset.</summary>
public sealed class CorePlanTests
{
    [SkippableFact]
    public void A_pinned_process_runs_on_its_cores_alone_and_the_runtime_is_told_how_many()
    {
        Skip.IfNot(OperatingSystem.IsLinux() && Environment.ProcessorCount >= 4, "pinning is done on Linux, with cores to spare");
        var plan = CorePlan.For(1, nodes: 2, cores: Environment.ProcessorCount);
        var probe = new ProcessStartInfo("sh");
        probe.ArgumentList.Add("-c");
        probe.ArgumentList.Add("grep Cpus_allowed_list /proc/self/status; echo \"count $DOTNET_PROCESSOR_COUNT\"");

        Assert.Equal(["Cpus_allowed_list:\t1", "count 1"], Run(CorePlan.Pinned(probe, plan.NodeCores(1), plan.CoresPerNode)));
        Assert.Equal([$"Cpus_allowed_list:\t2-{Environment.ProcessorCount - 1}", $"count {Environment.ProcessorCount - 2}"],
            Run(CorePlan.Pinned(probe, plan.ClientCores, plan.ClientCoreCount)));
    }

    [SkippableFact]
    public void Nodes_that_would_take_every_core_are_refused_before_anything_starts()
    {
        Skip.IfNot(OperatingSystem.IsLinux());
        var refused = Assert.Throws<BenchSetUpException>(() => CorePlan.For(5, nodes: 3, cores: 15));
        Assert.Contains("takes 15 of this machine's 15 cores and leaves none for the clients", refused.Message);
        Assert.False(CorePlan.For(0, nodes: 3, cores: 15).Pins);
    }

    private static string[] Run(ProcessStartInfo start)
    {
        start.RedirectStandardOutput = true;
        using var process = Process.Start(start)!;
        var lines = process.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(20)));
        return lines;
    }
}
