namespace Corvane.Lab.Drift;

/// <summary>What one seed of a drift run found.</summary>
public sealed class DriftSeedResult(int seed)
{
    public int Seed { get; } = seed;
    public bool FlowCompleted { get; set; }
    public List<string> GaveUp { get; } = [];
    public int CaughtExceptions { get; set; }
    public List<DriftMinute> Minutes { get; } = [];
    public double MetresWalked { get; set; }
    public double LargestJumpMillimetres { get; set; }
    public double TotalJumpMillimetres { get; set; }

    /// <summary>Relocalisations since the headsets booted, the meeting included.</summary>
    public int Relocalisations { get; set; }

    public double MeanJumpMillimetres => Relocalisations == 0 ? 0 : TotalJumpMillimetres / Relocalisations;
}
