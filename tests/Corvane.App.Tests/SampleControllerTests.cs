/*
 * Exercises the SampleController through the fixture: its on-screen log with paging and trimming,
 * its placement mode, the placing of anchors by trigger, and the automatic alignment after
 * placing. Calls into the controller go through Run, and Step then lets input, anchor creation and
 * waiting take effect. Results are read from the widgets, from the anchors in the world, and from
 * the system log, where the controller's messages carry the prefix "Corvane: ". That log is
 * complete, while the text on screen is cut to its newest lines.
 */
using Corvane.App.App;
using Corvane.Engine;
using Corvane.Platform.Anchors;

namespace Corvane.App.Tests;

public class SampleControllerTests
{
    [Fact]
    public void A_message_logged_into_an_empty_widget_follows_a_line_break_and_reaches_the_system_log_with_its_prefix()
    {
        using var app = new SampleControllerFixture();
        app.Run(() =>
        {
            app.Controller.Log("hello");
            app.Controller.LogError("broken");
        });

        // Each message is added with a break in front of it, so the text starts with an empty
        // line. The error looks like any other message on screen; its level is kept only in the
        // system log.
        Assert.Equal("\nhello\nbroken", app.Controller.logText!.Text);
        var entries = app.World.Log.Entries;
        Assert.Contains(entries, e => e.Message == "Corvane: hello" && e.Level == LogLevel.Info);
        Assert.Contains(entries, e => e.Message == "Corvane: broken" && e.Level == LogLevel.Error);
        Assert.Equal("1/1", app.Controller.pageText!.Text);
    }

    [Fact]
    public void The_first_message_follows_whatever_the_widget_held_at_start()
    {
        using var app = new SampleControllerFixture(logTextAtStart: "Log:");
        app.Run(() => app.Controller.Log("first"));
        Assert.Equal("Log:\nfirst", app.Controller.logText!.Text);
    }

    [Theory]
    [InlineData(1, "1/1")]
    [InlineData(3, "1/1")]
    [InlineData(4, "2/2")]
    [InlineData(9, "3/3")]
    public void Every_message_shows_the_page_that_holds_it(int messages, string indicator)
    {
        // Four lines a page; the leading line break takes the first line.
        using var app = new SampleControllerFixture();
        app.Run(() =>
        {
            for (int i = 1; i <= messages; i++) app.Controller.Log("message " + i);
        });

        var log = app.Controller.logText!;
        Assert.Equal(indicator, app.Controller.pageText!.Text);
        // The view has to jump to the last page with each message, not only count the pages.
        Assert.Equal(log.PageCount, log.DisplayedPage);
        Assert.Equal("message " + messages, log.DisplayedLines[^1]);
    }

    [Fact]
    public void A_log_written_every_frame_keeps_its_newest_lines_and_pages_over_them()
    {
        using var app = new SampleControllerFixture();
        // Enough messages for several trims, and 7 more so that the run does not end on a multiple
        // of the slack.
        int total = SampleController.LogLinesKept + 3 * SampleController.LogTrimSlack + 7;
        app.Run(() =>
        {
            for (int i = 1; i <= total; i++) app.Controller.Log("line " + i);
        });

        var log = app.Controller.logText!;
        var lines = log.Text.Split('\n');
        // Trimming happens in batches, so the number of kept lines moves between the limit and the
        // limit plus the slack. One is subtracted because the split yields an empty entry before
        // the leading break.
        Assert.InRange(lines.Length - 1, SampleController.LogLinesKept, SampleController.LogLinesKept + SampleController.LogTrimSlack);
        Assert.Equal("", lines[0]);
        Assert.Equal("line " + total, lines[^1]);
        // The first kept message follows from the count: with a total of 100 and 11 entries, 10
        // messages remain, and the oldest is 100 - 11 + 2 = 91.
        Assert.Equal("line " + (total - lines.Length + 2), lines[1]);
        Assert.Equal($"{log.PageCount}/{log.PageCount}", app.Controller.pageText!.Text);
        // Trimming touches only the widget; the system log still holds each message.
        Assert.Equal(total, app.World.Log.Entries.Count(e => e.Message.StartsWith("Corvane: line ", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_placement_preview_rides_on_the_right_hand_and_shows_only_in_placement_mode()
    {
        using var app = new SampleControllerFixture();
        // The fixture creates the preview without a parent, so it is the controller that attaches
        // it to the hand, at local position zero, and hides it.
        Assert.Same(app.Rig.RightHandAnchor, app.Preview.Transform.Parent);
        Assert.Equal(System.Numerics.Vector3.Zero, app.Preview.Transform.LocalPosition);
        Assert.False(app.Preview.ActiveSelf);

        app.Run(() => app.Controller.StartPlacementMode());
        Assert.True(app.Preview.ActiveSelf);
        Assert.True(app.Controller.IsPlacementMode);

        app.Run(() => app.Controller.EndPlacementMode());
        Assert.False(app.Preview.ActiveSelf);
        Assert.False(app.Controller.IsPlacementMode);
    }

    /// <summary>
    /// The panel blocks placing only through the ray. The last row shows the panel but has no ray,
    /// so the press still places an anchor.
    /// </summary>
    [Theory]
    [InlineData(false, true, false, 0)]
    [InlineData(true, true, true, 0)]
    [InlineData(true, true, false, 1)]
    [InlineData(true, false, true, 1)]
    public void The_trigger_places_an_anchor_only_in_placement_mode_and_not_while_the_ray_rests_on_a_panel(
        bool placementMode, bool withRay, bool panelShown, int anchorsPlaced)
    {
        using var app = new SampleControllerFixture(withRay: withRay);
        app.Panel.Shown = panelShown;
        if (placementMode) app.Run(() => app.Controller.StartPlacementMode());

        app.PressRightTrigger();
        // The press arrives in the next frame; the further frames would reveal a second placement
        // from the same press.
        app.Step(3);

        Assert.Equal(anchorsPlaced, app.AnchorObjects().Length);
        // The log is counted as well, so an attempt that produced no anchor object would still be
        // noticed.
        Assert.Equal(anchorsPlaced, app.ControllerLines().Count(l => l.StartsWith("PlaceAnchorAtRoot: root: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void Each_press_in_placement_mode_places_a_further_anchor_at_the_placement_root()
    {
        using var app = new SampleControllerFixture();
        app.Run(() => app.Controller.StartPlacementMode());

        app.PressRightTrigger();
        app.Step(2);
        // Kept before the second press, because colocationAnchor refers only to the latest anchor.
        var first = app.Controller.colocationAnchor;
        app.PressRightTrigger();
        app.Step(2);

        var anchors = app.AnchorObjects();
        Assert.Equal(2, anchors.Length);
        Assert.NotNull(first);
        Assert.NotSame(first, app.Controller.colocationAnchor);
        Assert.Same(anchors[1], app.Controller.colocationAnchor);
        // Placing an anchor neither ends placement mode nor adds the anchor to the shared list.
        Assert.True(app.Controller.IsPlacementMode);
        Assert.Empty(app.Controller.sharedanchorList);
    }

    [Fact]
    public void In_the_automatic_flow_the_controller_logs_every_frame_of_waiting_then_aligns_to_the_localised_anchor()
    {
        // Placed between frames (check 1), made in frame 1 (check 2), created in frame 2 (check 3), localised in
        // frame 3 (check 4): three lines of waiting, then the alignment.
        using var app = new SampleControllerFixture(automaticCoLocation: true,
            anchorSettings: new() { CreationFrames = 1, LocalizationDelaySeconds = 0 });
        app.Run(() => app.Controller.PlaceAnchorAtRoot());
        app.Step(6);

        // Drops the start-up lines and the placement line itself, so that only what followed the
        // placement is compared.
        var lines = app.ControllerLines().SkipWhile(l => !l.StartsWith("PlaceAnchorAtRoot", StringComparison.Ordinal)).Skip(1).ToList();
        // The exact sequence matters: an extra or missing waiting line means that the check runs
        // at a different point of the frame.
        Assert.Equal(
            ["WaitingForAnchorLocalization...", "WaitingForAnchorLocalization...", "WaitingForAnchorLocalization...",
             "WaitingForAnchorLocalization: Anchor Localized", "RealignRoutine: finished alignment!"],
            lines.Where(l => l.StartsWith("WaitingFor", StringComparison.Ordinal) || l.StartsWith("RealignRoutine", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Creation is forced to fail, so the anchor never localises; a wait that looked only for
    /// localisation would go on for ever.
    /// </summary>
    [Fact]
    public void In_the_automatic_flow_the_wait_ends_when_the_anchor_fails_to_be_created()
    {
        using var app = new SampleControllerFixture(automaticCoLocation: true,
            anchorSettings: new() { Create = new() { ForcedResult = AnchorResult.Failure } });
        app.Run(() => app.Controller.PlaceAnchorAtRoot());
        app.Step(10);
        // Some waiting lines may be logged before the failure arrives. The number is taken after
        // 10 frames and must be the same 60 frames later, which shows that the routine has ended.
        var waited = app.ControllerLines().Count(l => l == "WaitingForAnchorLocalization...");
        app.Step(60);

        Assert.False(app.Controller.colocationAnchor.IsAlive());
        Assert.Equal(waited, app.ControllerLines().Count(l => l == "WaitingForAnchorLocalization..."));
        Assert.DoesNotContain("RealignRoutine: finished alignment!", app.ControllerLines());
    }

    [Fact]
    public void A_second_controller_destroys_itself_and_the_first_stays_the_instance()
    {
        using var app = new SampleControllerFixture();
        SampleController? second = null;
        // AddController does not touch app.Controller, so the fixture still points to the first
        // one and the two can be compared.
        app.Run(() => second = app.AddController());
        app.Step();

        // Instance is read inside Run, with this fixture's world as the current one.
        app.Run(() => Assert.Same(app.Controller, SampleController.Instance));
        Assert.True(second!.IsDestroyed);
        Assert.False(app.Controller.IsDestroyed);
    }
}
