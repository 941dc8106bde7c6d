using Corvane.Hosting;
using Corvane.Headset.Anchors;
using Corvane.App.Anchors;
using Corvane.App.Scenes;
using Corvane.Lab.Scenarios;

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
        // One shared anchor and three different tracking origins together show that the headsets
        // agree because they aligned, not because they started from the same origin.
        Assert.Single(report.Rows.Select(row => row.Anchor).Distinct());
        Assert.Equal(3, report.Rows.Select(row => row.TrackingOrigin).Distinct().Count());
    }

    [Fact]
    public async Task Anchor_noise_shows_in_the_disagreement_and_stays_within_twice_the_noise()
    {
        var report = await new AutoScenario().RunAsync(Settings(headsets: 3, noiseMm: 4));

        AssertPassed(report);
        // At least one headset after the first must be off by more than 1 mm; otherwise the noise
        // would not have reached the measurement and the upper bound would prove nothing.
        Assert.Contains(report.Rows.Skip(1), row => row.Disagreement.MaxDistanceMillimetres > 1);
        // Two headsets that are each off by 4 mm in opposite directions are 8 mm apart; the extra
        // 0.01 leaves room for rounding.
        Assert.All(report.Rows, row => Assert.True(row.Disagreement.MaxDistanceMillimetres <= 8.01));
    }

    [Fact]
    public async Task Manual_flow_shares_from_the_panel_and_both_headsets_align_by_pressing_align()
    {
        var report = await new ManualScenario().RunAsync(Settings(headsets: 2));

        AssertPassed(report);
        // The check must be present as well as hold, so a scenario that stopped making it would
        // fail here.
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
    public async Task Cached_flow_restarts_the_host_only_once_its_anchor_is_remembered_however_slow_the_local_save()
    {
        // The local save completes long after the host aligned: a restart before it would find nothing to bring back.
        var slowSave = new AnchorRuntimeSettings { SaveLocal = new AnchorOperationSettings { LatencySeconds = 3 } };
        var report = await new CachedScenario().RunAsync(Settings(headsets: 2) with { Headset = new HeadsetSetup { Anchors = slowSave } });

        AssertPassed(report);
        Assert.All(report.Checks, check => Assert.True(check.Holds, check.What));
    }

    [Fact]
    public async Task Grab_flow_hands_the_cube_to_the_last_grabber_and_every_copy_rests_at_one_place_on_a_surface()
    {
        var report = await new GrabScenario().RunAsync(Settings(headsets: 3));

        AssertPassed(report);
        // The exact count guards the line after it, as Assert.All also succeeds on an empty list.
        Assert.Equal(4, report.Checks.Count);
        Assert.All(report.Checks, check => Assert.True(check.Holds, check.What));
        Assert.Contains(report.Findings, line => line.StartsWith("owner after grab-3 grabbed it: grab-1 sees grab-3, grab-2 sees grab-3", StringComparison.Ordinal));
        Assert.Equal(2, report.Findings.Count(line => line.Contains("TransferOwnershipToLocalPlayer:", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task At_half_the_cloud_operations_failing_the_automatic_flow_still_aligns_everyone_and_reports_the_failures()
    {
        var report = await new AutoScenario().RunAsync(Settings(headsets: 4, faults: 0.5));

        AssertPassed(report);
        // Proves that the faults really struck: with no failure on record, the run would be no
        // different from one without faults.
        Assert.Contains(report.Rows, row => row.Failures.Count > 0);
    }

    [Fact]
    public async Task At_half_the_cloud_operations_failing_the_cached_flow_still_brings_everyone_to_the_hosts_anchor()
    {
        // Replaces the default seed of 3 for this run, and the check on recorded failures below
        // depends on faults occurring under it.
        var report = await new CachedScenario().RunAsync(Settings(headsets: 4, faults: 0.5) with { Seed = 8 });

        AssertPassed(report);
        Assert.Contains(report.Rows, row => row.Failures.Count > 0);
    }

    [Fact]
    public async Task The_master_publishes_its_anchor_once_and_every_member_binds_it_once()
    {
        await using var run = await CoLocationRun.StartAsync(Settings(headsets: 5), CorvaneScenes.AutomaticCoLocation);
        var master = run.Boot("auto-1", "master", 0);
        run.CreateRoom(master);
        run.WaitFor("the master aligned", () => master.AlignedAnchor is not null);
        var room = master.World.Relay.CurrentRoom!.Name;
        var members = new List<LabHeadset>();
        for (var i = 1; i < 5; i++)
        {
            var member = run.Boot($"auto-{i + 1}", "member", i);
            run.JoinRoom(member, room);
            // Each member must be aligned and in its session before the next one boots, so the
            // members join one by one.
            run.WaitFor($"{member.Name} aligned", () => member.AlignedAnchor is not null && member.SessionStarted);
            members.Add(member);
        }
        // Leaves time for a second publish or binding to turn up before the counts are taken.
        run.Settle(3);

        Assert.Empty(run.GaveUp);
        Assert.Equal(1, master.CountLog("PublishAnchorUuids: numUuids"));
        Assert.Single(master.Controller!.sharedanchorList);
        Assert.All(members, member =>
        {
            Assert.Single(member.LocalizedAnchors<SharedAnchor>());
            // Counting the log as well as the localized anchors catches an anchor that was bound
            // twice and then dropped, which would leave a single one at the end.
            Assert.Equal(1, member.CountLog("Anchor created and bound to cloud anchor"));
            Assert.Equal(1, member.CountLog("RealignRoutine: finished alignment!"));
        });
    }

    [Fact]
    public async Task A_step_that_gives_up_and_a_session_the_flow_promises_but_never_started_each_fail_the_report()
    {
        // The timeout of 5 s keeps the step that is meant to give up short; its value comes back
        // in the expected message below.
        await using var run = await CoLocationRun.StartAsync(Settings(headsets: 1, stepTimeout: 5), CorvaneScenes.AutomaticCoLocation);
        var master = run.Boot("auto-1", "master", 0);
        run.CreateRoom(master);
        run.WaitFor("the master aligned", () => master.AlignedAnchor is not null);

        Assert.True(CoLocationReport.Measure("auto", run).Passed);
        // The same run is measured again with a session promised. Aligning alone starts none here,
        // so that one difference turns a pass into a failure.
        Assert.False(CoLocationReport.Measure("auto", run, sessionPromised: true).Passed);

        Assert.False(run.WaitFor("something that never happens", () => false));
        var report = CoLocationReport.Measure("auto", run);
        Assert.False(report.Passed);
        // The headset's own row still passes, so the report fails because of the step that gave up
        // and not because of a bad measurement.
        Assert.True(report.Rows.Single().Passed);
        Assert.Equal(["gave up after 5 s waiting for: something that never happens"], report.GaveUp);
    }

    [Theory]
    [InlineData("--tolerance-mm", "-1")]
    [InlineData("--tolerance-mm", "NaN")]
    [InlineData("--tolerance-deg", "-0.1")]
    public void A_tolerance_below_zero_is_refused(string option, string value)
    {
        var parsed = new CoLocationLab(new AutoScenario()).BuildCommand().Parse([option, value]);

        Assert.Contains(parsed.Errors, error => error.Message.Contains(option, StringComparison.Ordinal));
    }

    /// <summary>
    /// The fixed seed gives each test the same random input on every run. Faults is a fraction, so
    /// 0.5 means half of the cloud operations.
    /// </summary>
    private static CoLocationSettings Settings(int headsets, double noiseMm = 0, double faults = 0, double stepTimeout = 60) =>
        new(headsets, noiseMm, faults, Seed: 3, ToleranceMm: null, CoLocationSettings.DefaultToleranceDegrees, stepTimeout);

    /// <summary>
    /// Uses the written report as the failure message, since a bare true or false would not tell
    /// which headset or step went wrong.
    /// </summary>
    private static void AssertPassed(CoLocationReport report)
    {
        if (report.Passed) return;
        var text = new StringWriter();
        report.WriteTo(text);
        Assert.Fail(text.ToString());
    }
}
