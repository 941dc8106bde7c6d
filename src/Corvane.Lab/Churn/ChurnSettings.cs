namespace Corvane.Lab.Churn;

/// <summary>
/// How a churn meeting goes: how many headsets take part (each comes and goes), the seed of who does what when,
/// how many minutes of simulated time the comings and goings last, the share of cloud operations that fail, and how
/// long a headset may take to align before the lab gives up on it.
/// </summary>
public sealed record ChurnSettings(int Headsets, int Seed, double Minutes, double FaultRate, double StepTimeoutSeconds)
{
    public const int DefaultHeadsets = 8;
    public const double DefaultMinutes = 2;

    /// <summary>The longest meeting the lab runs, in simulated minutes.</summary>
    public const double MaxMinutes = 60;

    /// <summary>How far two members' world frames may disagree, in millimetres and degrees.</summary>
    public const double ToleranceMm = 1;
    public const double ToleranceDegrees = 0.1;

    /// <summary>How many times the master leaves at the least.</summary>
    public const int MasterLeaves = 3;

    /// <summary>Simulated seconds between one coming or going and the next, at the least and at the most.</summary>
    public const double MinGapSeconds = 3, MaxGapSeconds = 8;

    /// <summary>Simulated seconds the member without an ID waits for its platform identity.</summary>
    public const float LateIdentitySeconds = 15;

    public double Seconds => Minutes * 60;
}
