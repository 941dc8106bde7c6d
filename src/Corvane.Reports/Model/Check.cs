namespace Corvane.Reports.Model;

/// <summary>
/// One thing a run requires: its name (one test case in JUnit), whether it held, and a message that names the
/// figure and its tolerance, so that a failure reads as what went wrong and by how much.
/// </summary>
public sealed record Check(string Name, bool Passed, string Message)
{
    /// <summary>A check of a figure against a limit it must not pass (value ≤ limit).</summary>
    public static Check AtMost(string name, double value, double limit, string unit) =>
        new(name, value <= limit, $"{Format(value)} {unit} (at most {Format(limit)} {unit})");

    /// <summary>A check of a figure against a floor it must reach (value ≥ floor).</summary>
    public static Check AtLeast(string name, double value, double floor, string unit) =>
        new(name, value >= floor, $"{Format(value)} {unit} (at least {Format(floor)} {unit})");

    /// <summary>A condition of the flow itself, which holds or does not.</summary>
    public static Check Holding(string name, bool holds) => new(name, holds, holds ? "holds" : "does not hold");

    /// <summary>A step the flow gave up waiting for, which fails the run.</summary>
    public static Check Unfinished(string step) => new("step finished", false, step);

    private static string Format(double value) => value.ToString("0.####", System.Globalization.CultureInfo.InvariantCulture);
}
