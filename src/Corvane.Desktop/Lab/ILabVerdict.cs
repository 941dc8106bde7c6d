namespace Corvane.Desktop.Lab;

/// <summary>A lab flow's report as its command hands it out: printed, then read for the exit code.</summary>
internal interface ILabVerdict
{
    bool Passed { get; }

    void WriteTo(TextWriter output);
}
