namespace Corvane.Lab.Passthrough;

/// <summary>One phase of the passthrough lab: its name, whether the windows must be closed in it, and every pair's coverage.</summary>
public sealed class PassthroughPhase(string name, bool expectHidden)
{
    private readonly Dictionary<(string, string), PairCoverage> _pairs = [];
    private readonly List<PairCoverage> _ordered = [];

    public string Name { get; } = name;

    /// <summary>Before the session start: every window must be closed (0 %).</summary>
    public bool ExpectHidden { get; } = expectHidden;

    public IReadOnlyList<PairCoverage> Pairs => _ordered;

    public bool AnyInView => _ordered.Any(p => p.InView > 0);

    public PairCoverage Pair(string viewer, string other)
    {
        if (!_pairs.TryGetValue((viewer, other), out var pair))
        {
            _pairs[(viewer, other)] = pair = new PairCoverage(viewer, other);
            _ordered.Add(pair);
        }
        return pair;
    }
}
