using Corvane.App.Anchors;
using Corvane.App.Scenes;
using Corvane.Engine;
using Corvane.Headset.Anchors;
using Corvane.Hosting;
using Corvane.Platform.Anchors;
using static Corvane.App.Tests.JoinFlowFixture;

namespace Corvane.App.Tests;

/// <summary>
/// What an anchor component shows and does when a cloud step fails, with one headset alone in its room (so the
/// room has a user to share with) and the failure forced by its anchor runtime.
/// </summary>
public sealed class AnchorRetryFlowTests
{
    private static readonly Color Red = new(1, 0, 0, 1);
    private static readonly Color White = new(1, 1, 1, 1);

    [Fact]
    public async Task A_failed_share_turns_the_share_icon_red_publishes_nothing_and_is_tried_again_after_growing_delays()
    {
        await using var lab = await StartAsync();
        var host = AloneInRoom(lab, CorvaneScenes.ManualCoLocation, new AnchorRuntimeSettings { Share = Forced() });
        var anchor = PlaceCreated<SharedAnchor>(lab, host);

        In(host, () => { anchor.OnShareButtonPressed(); return 0; });
        lab.RunUntil(() => Count(host, "OnShareComplete Result: Failure") >= 3, "three failed shares");

        // The third failure can come only after two retries, so at least two delay lines exist by
        // now. The delay doubles from 0.5 s to 1.0 s; Take(2) leaves out later lines, since a
        // further retry may already be announced.
        Assert.Equal(Red, anchor.shareIcon!.Color);
        Assert.Equal(["OnShareComplete: sharing again in 0.5 s", "OnShareComplete: sharing again in 1.0 s"],
            Lines(host).Where(l => l.StartsWith("OnShareComplete: sharing again", StringComparison.Ordinal)).Take(2));
        Assert.DoesNotContain(Lines(host), l => l.StartsWith("PublishAnchorUuids", StringComparison.Ordinal));
        Assert.False(anchor.IsPublishedToRoom);

        // Hiding the anchor must end its retries. One step lets the hide take effect before the
        // count is taken, and 600 more steps give a surviving retry time to show up as another
        // failure.
        In(host, () => { anchor.OnHideButtonPressed(); return 0; });
        lab.Fleet.Step(1);
        var failures = Count(host, "OnShareComplete Result: Failure");
        lab.Fleet.Step(600);
        Assert.Equal(failures, Count(host, "OnShareComplete Result: Failure"));
    }

    [Fact]
    public async Task A_cached_anchor_whose_cloud_save_fails_says_so_keeps_its_image_white_and_saves_again_later()
    {
        await using var lab = await StartAsync();
        var host = AloneInRoom(lab, CorvaneScenes.CachedCoLocation, new AnchorRuntimeSettings { SaveCloud = Forced() });
        const string failed = "Saving anchor(s) failed. Possible reasons include an unsupported device.";
        var anchor = PlaceCreated<CachedSharedAnchor>(lab, host);

        lab.RunUntil(() => Count(host, failed) >= 3, "three failed cloud saves");

        Assert.Equal(White, anchor.sharedAnchorImage!.Color);
        // A failed save must not make the anchor the controller's current one, and the image must
        // not change colour as if the save had worked.
        Assert.Null(Controller(host).colocationCachedAnchor);
        // The share step is logged again with each new attempt, so three failed saves come with at
        // least three of these lines.
        Assert.True(Count(host, "ShareAnchor") >= 3);
        Assert.DoesNotContain("Successfully saved anchor(s) to the cloud", Lines(host));
    }

    private static AnchorOperationSettings Forced() => new() { ForcedResult = AnchorResult.Failure };

    private static HeadsetWorld AloneInRoom(JoinFlowFixture lab, int scene, AnchorRuntimeSettings anchors)
    {
        var host = lab.Add("host", scene, new HeadsetSetup { ProfileName = "host", Anchors = anchors });
        lab.MeetInRoom(host);
        return host;
    }

    /// <summary>
    /// Places an anchor and returns once its spatial anchor is created, which takes some frames.
    /// The root objects are searched anew on each pass, and the last one carrying a T is taken, so
    /// the newest anchor wins if there are several.
    /// </summary>
    private static T PlaceCreated<T>(JoinFlowFixture lab, HeadsetWorld host) where T : ShareableAnchor
    {
        var controller = Controller(host);
        In(host, () => { controller.PlaceAnchorAtRoot(); return 0; });
        T? placed = null;
        lab.RunUntil(() =>
        {
            placed = host.World.RootObjects.Select(o => o.GetComponent<T>()).LastOrDefault(c => c is not null);
            return placed?.GetComponent<SpatialAnchor>() is { Created: true };
        }, "the placed anchor created");
        return placed!;
    }

    /// <summary>
    /// Matches whole lines, not prefixes, so a message with anything added to it is not counted.
    /// </summary>
    private static int Count(HeadsetWorld headset, string line) => Lines(headset).Count(l => l == line);
}
