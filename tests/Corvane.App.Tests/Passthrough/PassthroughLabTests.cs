using Corvane.Lab.Passthrough;

namespace Corvane.App.Tests.Passthrough;

/// <summary>The passthrough lab end to end: three headsets through the automatic flow, measured headless.</summary>
public sealed class PassthroughLabTests
{
    [Fact]
    public async Task Soft_dots_frame_everyone_in_view_and_every_window_stays_closed_before_the_session_start()
    {
        var report = await new PassthroughScenario().RunAsync(Settings(dots: true));

        Assert.True(report.FlowCompleted);
        Assert.True(report.HiddenBeforeSessionStart);
        Assert.True(report.EveryPhaseSawSomeone);
        Assert.Equal(0, report.CaughtExceptions);
        Assert.True(report.Passed, Written(report));
        var shown = report.Phases.Where(p => !p.ExpectHidden).SelectMany(p => p.Pairs).Where(p => p.InView > 0).ToList();
        Assert.NotEmpty(shown);
        Assert.All(shown, pair => Assert.Equal(0.75f, pair.AppliedOpacity));
    }

    /// <summary>
    /// Six people: each newcomer stands among people already in the session, whose open windows show it through the
    /// feed. Its own cut-out stays closed until its session starts, and that is what the lab must see.
    /// </summary>
    [Fact]
    public async Task With_six_people_the_windows_of_those_in_front_of_a_newcomer_do_not_count_as_the_newcomers()
    {
        var report = await new PassthroughScenario().RunAsync(Settings(dots: true) with { Headsets = 6 });

        Assert.True(report.FlowCompleted, Written(report));
        Assert.True(report.HiddenBeforeSessionStart, Written(report));
    }

    [Fact]
    public async Task Anchor_noise_moves_the_windows_off_the_people_and_the_coverage_falls()
    {
        // Dots, which frame a person seen from any side: the quads cover a person seen at an angle poorly even with
        // exact frames, so a shift can as well improve as spoil what they show.
        var exact = await new PassthroughScenario().RunAsync(Settings(dots: true));
        var noisy = await new PassthroughScenario().RunAsync(Settings(dots: true, noiseMm: 300));

        Assert.True(exact.FlowCompleted && noisy.FlowCompleted);
        Assert.True(Standing(noisy) < Standing(exact) - 0.05, $"exact {Standing(exact):P1}, noisy {Standing(noisy):P1}");
    }

    // The standing phase only: while the wearers walk, what a viewer has of the others depends on when their
    // streamed poses arrived, which a busy machine changes from run to run.
    private static double Standing(PassthroughReport report) =>
        report.Phases.Single(p => p.Name.StartsWith("standing", StringComparison.Ordinal))
            .Pairs.Where(p => p.InView > 0).Average(p => p.MeanCoverage);

    private static PassthroughLabSettings Settings(bool dots, double noiseMm = 0) =>
        new(Headsets: 3, noiseMm, Seed: 2, dots, Directional: false, StepTimeoutSeconds: 20);

    private static string Written(PassthroughReport report)
    {
        var text = new StringWriter();
        report.WriteTo(text);
        return text.ToString();
    }
}
