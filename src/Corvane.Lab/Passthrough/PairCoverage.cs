using Corvane.App.Passthrough;

namespace Corvane.Lab.Passthrough;

/// <summary>What one viewer saw of one other person through its cut-outs during one phase.</summary>
public sealed class PairCoverage(string viewer, string other)
{
    public string Viewer { get; } = viewer;
    public string Other { get; } = other;
    public int Samples { get; private set; }
    public int InView { get; private set; }
    public double MeanCoverage => InView == 0 ? 0 : _coverageSum / InView;
    public double MinCoverage { get; private set; } = 1;

    /// <summary>Whether the viewer had a cut-out for this person at every sample.</summary>
    public bool HadCutout { get; private set; } = true;

    /// <summary>The horizontal distance the viewer's application measured to the person, at the last sample (metres).</summary>
    public float Distance { get; private set; }

    /// <summary>Both users' momentum summed, at the last sample.</summary>
    public float SummedMomentum { get; private set; }

    /// <summary>How far round from the person's front the viewer stood at the last sample in view: 0° face on, 90° from the side.</summary>
    public float SeenFromDegrees { get; private set; }

    /// <summary>The opacity the cut-out had at the last sample.</summary>
    public float AppliedOpacity { get; private set; }

    private double _coverageSum;
    private float _distNear = 0.5f;
    private float _distFar = 2.0f;

    public void Add(int visiblePixels, int coveredPixels, float seenFromDegrees, AvatarPassthrough? cutout, CoLocatedPassthroughManager? manager,
        float appliedOpacity)
    {
        Samples++;
        HadCutout &= cutout is not null;
        if (cutout is not null && manager is not null)
        {
            Distance = AvatarPassthrough.HorizontalDistance(manager.localHead.Position, cutout.head!.Position);
            SummedMomentum = cutout.momentum + manager.localMomentum;
            AppliedOpacity = appliedOpacity;
            _distNear = manager.distNear;
            _distFar = manager.distFar;
        }
        if (visiblePixels < SilhouetteCoverage.MinimumPixels) return;
        InView++;
        SeenFromDegrees = seenFromDegrees;
        double coverage = (double)coveredPixels / visiblePixels;
        _coverageSum += coverage;
        MinCoverage = Math.Min(MinCoverage, coverage);
    }

    /// <summary>The opacity each mode gives at the last sample's distance and momentum.</summary>
    public float OpacityIn(CoLocAvatarVisualization mode) => AvatarPassthrough.Opacity(mode, Distance, SummedMomentum, _distNear, _distFar);
}
