namespace Corvane.Headset.Anchors;

/// <summary>
/// Compares world times. The world reports its time in single precision, so a time that should be
/// reached exactly after a whole number of frames can read a hair early; a tenth of a millisecond is forgiven.
/// </summary>
internal static class DueTime
{
    private const double Tolerance = 1e-4;

    public static bool Reached(double now, double due) => now + Tolerance >= due;
}
