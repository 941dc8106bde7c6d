namespace Corvane.Reports.Runs;

/// <summary>Where a long run says how far it got: one step done, with a word on what it was.</summary>
public interface IRunProgress
{
    void StepDone(string what);
}
