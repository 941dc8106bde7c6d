namespace Corvane.Lab.Runs;

/// <summary>A lab flow's report as its command hands it out: printed, then read for the exit code.</summary>
public interface ILabVerdict
{
    bool Passed { get; }

    void WriteTo(TextWriter output);
}
