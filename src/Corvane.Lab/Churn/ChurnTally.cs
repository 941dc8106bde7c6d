using Corvane.Headset.Tracking;

namespace Corvane.Lab.Churn;

/// <summary>What a churn meeting counted and measured as it went.</summary>
internal sealed class ChurnTally
{
    public List<string> Events { get; } = [];
    public List<double> TimesToAligned { get; } = [];
    public List<string> NeverAligned { get; } = [];
    public List<string> CubesLost { get; } = [];
    public List<string> CubesDuplicated { get; } = [];
    public List<string> Failures { get; } = [];
    public List<string> PresentAtEnd { get; } = [];

    /// <summary>Measurements past the tolerance, with when and between whom.</summary>
    public List<string> Disagreements { get; } = [];

    public int Leaves { get; set; }
    public int Rejoins { get; set; }
    public int MasterLeaves { get; set; }
    public int LeftBeforeAligned { get; set; }
    public int Exceptions { get; set; }
    public int Measurements { get; set; }
    public int Comparisons { get; private set; }

    public float WorstMillimetres { get; private set; }
    public float WorstDegrees { get; private set; }

    public void Note(FrameDisagreement disagreement, string between)
    {
        Comparisons++;
        WorstMillimetres = MathF.Max(WorstMillimetres, disagreement.MaxDistanceMillimetres);
        WorstDegrees = MathF.Max(WorstDegrees, disagreement.HeadingDegrees);
        if (disagreement.MaxDistanceMillimetres > ChurnSettings.ToleranceMm || disagreement.HeadingDegrees > ChurnSettings.ToleranceDegrees)
            Disagreements.Add($"{between}: {disagreement}");
    }
}
