using Corvane.Lab.Drift;

namespace Corvane.App.Tests.Drift;

/// <summary>The drift lab end to end: headsets meet with drifting tracking, walk for a minute, and are measured.</summary>
public sealed class DriftLabTests
{
    [Fact]
    public async Task Following_the_anchor_holds_every_frame_through_drift_and_relocalisation_jumps()
    {
        var report = await Run(follow: true);

        Assert.True(report.Passed, Written(report));
        Assert.All(report.ReportChecks, check => Assert.True(check.Passed, check.Message));
        var minute = Assert.Single(report.Seed.Minutes);
        Assert.True(minute.CorrectedAtOnce > 0, "the tracking should have jumped back and been followed at once");
        Assert.True(minute.AgainstRoom.MaxDistanceMillimetres < DriftLabSettings.ToleranceMm, Written(report));
        Assert.True(minute.RoomModelMm < 5, Written(report));
    }

    [Fact]
    public async Task Aligned_once_the_frames_drift_off_the_room_and_the_lab_reports_it_without_judging()
    {
        var report = await Run(follow: false);

        var minute = Assert.Single(report.Seed.Minutes);
        Assert.Equal(0, minute.CorrectedAtOnce);
        Assert.True(minute.AgainstRoom.MaxDistanceMillimetres > 3 * DriftLabSettings.ToleranceMm, Written(report));
        Assert.False(report.EveryMinuteWithin);
        Assert.True(report.Passed, "aligning once is reported, not judged");
        Assert.All(report.ReportChecks, check => Assert.True(check.Passed, check.Message));
    }

    private static async Task<DriftReport> Run(bool follow)
    {
        var settings = new DriftLabSettings(Headsets: 3, Minutes: 1, Seed: 2, Follow: follow, AnchorNoiseMm: 0, StepTimeoutSeconds: 30);
        return new DriftReport(settings, await new DriftSeedRun(settings, settings.Seed).RunAsync());
    }

    private static string Written(DriftReport report)
    {
        using var text = new StringWriter();
        report.WriteTo(text);
        return text.ToString();
    }
}
