using Corvane.Desktop.Lab.Scenarios;

namespace Corvane.App.Tests;

/// <summary>The three co-location flows end to end, several headsets in one process, as the lab drives them.</summary>
public sealed class CoLocationFlowTests
{
    [Fact]
    public async Task Automatic_flow_aligns_every_newcomer_to_the_masters_anchor_and_starts_the_session()
    {
        var report = await new AutoScenario().RunAsync(Settings(headsets: 3));

        AssertPassed(report);
        Assert.All(report.Rows, row => Assert.True(row.SessionStarted, $"{row.Name} did not start its session"));
        Assert.Single(report.Rows.Select(row => row.Anchor).Distinct());
        Assert.Equal(3, report.Rows.Select(row => row.TrackingOrigin).Distinct().Count());
    }

    [Fact]
    public async Task Anchor_noise_shows_in_the_disagreement_and_stays_within_twice_the_noise()
    {
        var report = await new AutoScenario().RunAsync(Settings(headsets: 3, noiseMm: 4));

        AssertPassed(report);
        Assert.Contains(report.Rows.Skip(1), row => row.Disagreement.MaxDistanceMillimetres > 1);
        Assert.All(report.Rows, row => Assert.True(row.Disagreement.MaxDistanceMillimetres <= 8.01));
    }

    [Fact]
    public async Task Manual_flow_shares_from_the_panel_and_both_headsets_align_by_pressing_align()
    {
        var report = await new ManualScenario().RunAsync(Settings(headsets: 2));

        AssertPassed(report);
        Assert.Contains(report.Checks, check => check.What.Contains("no share button") && check.Holds);
        Assert.All(report.Rows, row => Assert.False(row.SessionStarted));
    }

    [Fact]
    public async Task Cached_flow_brings_the_anchor_back_after_the_host_restarts_and_a_newcomer_aligns_to_it()
    {
        var report = await new CachedScenario().RunAsync(Settings(headsets: 2));

        AssertPassed(report);
        Assert.All(report.Checks, check => Assert.True(check.Holds, check.What));
    }

    [Fact]
    public async Task Grab_flow_hands_the_cube_to_the_last_grabber_and_every_copy_rests_at_one_place_on_a_surface()
    {
        var report = await new GrabScenario().RunAsync(Settings(headsets: 3));

        AssertPassed(report);
        Assert.Equal(4, report.Checks.Count);
        Assert.All(report.Checks, check => Assert.True(check.Holds, check.What));
        Assert.Contains(report.Findings, line => line.StartsWith("owner after grab-3 grabbed it: grab-1 sees grab-3, grab-2 sees grab-3", StringComparison.Ordinal));
        Assert.Equal(2, report.Findings.Count(line => line.Contains("TransferOwnershipToLocalPlayer:", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task Failing_cloud_operations_are_reported_and_nothing_throws()
    {
        var report = await new AutoScenario().RunAsync(Settings(headsets: 3, faults: 0.5, stepTimeout: 8));

        Assert.Contains(report.Rows, row => row.Failures.Count > 0);
        Assert.All(report.Rows, row => Assert.Equal(0, row.CaughtExceptions));
    }

    private static CoLocationSettings Settings(int headsets, double noiseMm = 0, double faults = 0, double stepTimeout = 20) =>
        new(headsets, noiseMm, faults, Seed: 3, ToleranceMm: null, CoLocationSettings.DefaultToleranceDegrees, stepTimeout);

    private static void AssertPassed(CoLocationReport report)
    {
        if (report.Passed) return;
        var text = new StringWriter();
        report.WriteTo(text);
        Assert.Fail(text.ToString());
    }
}
