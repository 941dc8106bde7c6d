using Corvane.Reports.Model;

namespace Corvane.Reports.Compare;

/// <summary>
/// One figure in two reports: its values before and after, the noise it is judged against and whether it got worse
/// by more than that noise. A figure only one report has is listed with the other value missing and never flagged.
/// </summary>
public sealed record FigureChange(int Seed, string Key, string Unit, Better Better, double? Before, double? After, double Threshold)
{
    public double? Change => Before is { } a && After is { } b ? b - a : null;

    public double? RelativeChange => Before is { } a && Change is { } d && a != 0 ? d / Math.Abs(a) : null;

    public bool Worse => Change is { } d && Better switch
    {
        Better.Lower => d > Threshold,
        Better.Higher => -d > Threshold,
        _ => false,
    };
}
