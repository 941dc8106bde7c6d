using Corvane.Desktop.Lab.Passthrough;

namespace Corvane.Desktop.Tests.Lab;

/// <summary>The passthrough lab's verdicts on meetings larger than the default three people.</summary>
public sealed class PassthroughLabTests
{
    /// <summary>
    /// Six people: each newcomer stands among people already in the session, whose open windows show it through the
    /// feed. Its own cut-out stays closed until its session starts, and that is what the lab must see.
    /// </summary>
    [Fact]
    public async Task With_six_people_every_newcomers_own_window_stays_closed_before_its_session_start_and_covers_it_after()
    {
        var report = await new PassthroughScenario().RunAsync(new PassthroughLabSettings(
            Headsets: 6, AnchorNoiseMm: 0, Seed: 2, Dots: true, Directional: false, StepTimeoutSeconds: 30));

        var output = new StringWriter();
        report.WriteTo(output);
        Assert.True(report.FlowCompleted, output.ToString());
        Assert.True(report.HiddenBeforeSessionStart, output.ToString());
        Assert.True(report.CoverageHolds, output.ToString());
        Assert.True(report.Passed, output.ToString());
    }
}
