namespace Corvane.Lab.Passthrough;

/// <summary>
/// How a passthrough lab run goes: how many headsets, how far off each localises the anchor, the seed, whether the
/// cut-outs are dots and the direction masks on, and how long (simulated seconds) each step of the flow may take.
/// </summary>
public sealed record PassthroughLabSettings(int Headsets, double AnchorNoiseMm, int Seed, bool Dots, bool Directional, double StepTimeoutSeconds)
{
    public const int DefaultHeadsets = 3;

    /// <summary>Without anchor noise, at least this share of every person in view must lie in a window.</summary>
    public const double RequiredCoverage = 0.95;

    /// <summary>Ends the run early (Ctrl+C, SIGTERM).</summary>
    public CancellationToken Stop { get; init; }
}
