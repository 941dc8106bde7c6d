using System.Diagnostics;
using System.Globalization;

namespace Corvane.Lab.Benches;

/// <summary>
/// Which cores each process of a capacity run may use: every node a set of its own, the client processes the rest.
/// Holding each node to the same cores is what makes one node's capacity comparable with several nodes' on one
/// machine: without it a single node spreads over every core and the machine, not the node, is what is measured.
/// </summary>
public sealed class CorePlan
{
    private readonly int _coresPerNode;
    private readonly int _nodes;
    private readonly int _cores;

    private CorePlan(int coresPerNode, int nodes, int cores)
    {
        _coresPerNode = coresPerNode;
        _nodes = nodes;
        _cores = cores;
    }

    /// <summary>No pinning: every process may run anywhere.</summary>
    public static CorePlan None { get; } = new(0, 0, Environment.ProcessorCount);

    public bool Pins => _coresPerNode > 0;

    public int CoresPerNode => _coresPerNode;

    /// <summary>A plan of <paramref name="coresPerNode"/> cores for each of <paramref name="nodes"/> nodes out of <paramref name="cores"/>.</summary>
    public static CorePlan For(int coresPerNode, int nodes, int cores)
    {
        if (coresPerNode <= 0) return None;
        if (!OperatingSystem.IsLinux())
            throw new BenchSetUpException("relay bench: --node-cores pins processes to cores, which this bench does on Linux only");
        if (coresPerNode * nodes >= cores)
        {
            throw new BenchSetUpException(string.Format(CultureInfo.InvariantCulture,
                "relay bench: --node-cores {0} for {1} node(s) takes {2} of this machine's {3} cores and leaves none for the clients",
                coresPerNode, nodes, coresPerNode * nodes, cores));
        }

        return new CorePlan(coresPerNode, nodes, cores);
    }

    /// <summary>The cores of node <paramref name="node"/> as taskset writes them, e.g. "2-3".</summary>
    public string NodeCores(int node) => Range(node * _coresPerNode, (node + 1) * _coresPerNode - 1);

    /// <summary>The cores the client processes share: all that no node holds.</summary>
    public string ClientCores => Range(_nodes * _coresPerNode, _cores - 1);

    public int ClientCoreCount => _cores - _nodes * _coresPerNode;

    /// <summary>
    /// <paramref name="start"/> run on <paramref name="cores"/> alone (through taskset, so every thread the runtime
    /// makes inherits the set), with the runtime told how many cores it has so it sizes its pools to them.
    /// </summary>
    public static ProcessStartInfo Pinned(ProcessStartInfo start, string cores, int count)
    {
        var pinned = new ProcessStartInfo("taskset");
        pinned.ArgumentList.Add("--cpu-list");
        pinned.ArgumentList.Add(cores);
        pinned.ArgumentList.Add(start.FileName);
        foreach (var argument in start.ArgumentList) pinned.ArgumentList.Add(argument);
        pinned.Environment["DOTNET_PROCESSOR_COUNT"] = count.ToString(CultureInfo.InvariantCulture);
        return pinned;
    }

    private static string Range(int first, int last) => first == last
        ? first.ToString(CultureInfo.InvariantCulture)
        : string.Create(CultureInfo.InvariantCulture, $"{first}-{last}");
}
