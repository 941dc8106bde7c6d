using System.Globalization;

namespace Corvane.Lab.Benches;

/// <summary>
/// A share of one core for a node process, through a cgroup's CPU quota of its own (the cgroup v1 `cpu` controller
/// or cgroup v2's `cpu.max`). It lets one machine drive several nodes to their limit when the clients would need
/// more cores than it has to saturate whole-core nodes. Needs the right to make cgroups (root).
/// </summary>
public sealed class NodeCpuQuota : IDisposable
{
    // A short period keeps a throttled node's pause short: at most the part of a period it is not given.
    private const int PeriodMicroseconds = 10_000;
    private const string V1Root = "/sys/fs/cgroup/cpu";
    private const string V2Root = "/sys/fs/cgroup";

    private readonly string _folder;

    private NodeCpuQuota(string folder) => _folder = folder;

    /// <summary>Makes a cgroup that may use <paramref name="cores"/> of a core's time and moves <paramref name="processId"/> into it.</summary>
    public static NodeCpuQuota Apply(int processId, double cores, string name)
    {
        var quota = Math.Max(1000, (int)Math.Round(cores * PeriodMicroseconds));
        var v1 = File.Exists(Path.Combine(V1Root, "cpu.cfs_quota_us"));
        var root = v1 ? V1Root : V2Root;
        if (!v1 && !File.Exists(Path.Combine(V2Root, "cgroup.subtree_control")))
            throw new BenchSetUpException("relay bench: --node-cpu needs a cgroup cpu controller (/sys/fs/cgroup/cpu or cgroup v2 at /sys/fs/cgroup); none is mounted");
        var folder = Path.Combine(root, name);
        try
        {
            Directory.CreateDirectory(folder);
            var limit = new NodeCpuQuota(folder);
            var c = CultureInfo.InvariantCulture;
            if (v1)
            {
                File.WriteAllText(Path.Combine(folder, "cpu.cfs_period_us"), PeriodMicroseconds.ToString(c));
                File.WriteAllText(Path.Combine(folder, "cpu.cfs_quota_us"), quota.ToString(c));
            }
            else
            {
                File.WriteAllText(Path.Combine(folder, "cpu.max"), string.Create(c, $"{quota} {PeriodMicroseconds}"));
            }

            // Every thread of the process moves, and threads it makes later are born inside.
            File.WriteAllText(Path.Combine(folder, "cgroup.procs"), processId.ToString(c));
            return limit;
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException)
        {
            throw new BenchSetUpException($"relay bench: --node-cpu could not limit a node through {folder} ({e.Message}); it needs the right to make cgroups (root)");
        }
    }

    /// <summary>Removes the cgroup; call once its process has ended.</summary>
    public void Dispose()
    {
        try
        {
            if (Directory.Exists(_folder)) Directory.Delete(_folder);
        }
        catch (IOException)
        {
            // Still has a process in it: the kernel keeps it until that ends.
        }
    }
}
