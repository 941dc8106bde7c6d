namespace Corvane.Relay.Cluster.Directory;

/// <summary>How often nodes report, and when the directory gives up on a silent node or an unused placement.</summary>
public sealed record DirectoryTimings
{
    public TimeSpan ReportInterval { get; init; } = TimeSpan.FromMilliseconds(500);

    /// <summary>A node silent this long is taken for dead: its rooms leave the directory.</summary>
    public TimeSpan NodeTimeout { get; init; } = TimeSpan.FromSeconds(3);

    /// <summary>A room placed on a node that has not reported it by then may be placed anew.</summary>
    public TimeSpan PlacementTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// A directory just activated answers placements only after hearing from every live node, so it never
    /// places a room that a node already holds somewhere else.
    /// </summary>
    public TimeSpan WarmUp => ReportInterval * 3;
}
