using Corvane.Lab.Scenarios;

namespace Corvane.App.Tests;

/// <summary>
/// The co-location flows run live, as in the window: frames on the real clock with uneven gaps, tracking origins at
/// random, wearers moving and the anchor placed from a tilted hand. Every headset must still share one frame.
/// </summary>
public sealed class LiveCoLocationFlowTests
{
    public static TheoryData<string, int> Flows => new()
    {
        { "auto", 3 },
        { "manual", 2 },
        { "cached", 2 },
    };

    [Theory]
    [MemberData(nameof(Flows))]
    public async Task A_live_run_aligns_every_headset_to_one_frame(string flow, int headsets)
    {
        ICoLocationScenario scenario = flow switch
        {
            "auto" => new AutoScenario(),
            "manual" => new ManualScenario(),
            _ => new CachedScenario(),
        };
        var settings = new CoLocationSettings(headsets, AnchorNoiseMm: 0, FaultRate: 0, Seed: 7, ToleranceMm: null,
            CoLocationSettings.DefaultToleranceDegrees, StepTimeoutSeconds: 60, Live: true);

        var report = await scenario.RunAsync(settings);

        var text = new StringWriter();
        report.WriteTo(text);
        Assert.True(report.Passed, text.ToString());
        Assert.Empty(report.GaveUp);
        Assert.Equal(headsets, report.Rows.Select(row => row.TrackingOrigin).Distinct().Count());
    }
}
