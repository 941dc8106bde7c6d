using System.CommandLine;
using Corvane.Desktop.Commands;
using Corvane.Desktop.Window;
using Corvane.Hosting;

namespace Corvane.Desktop.Tests.Window;

/// <summary>The root command's window options: what they set, and the mistakes they refuse with a message.</summary>
public sealed class WindowOptionsTests
{
    [Fact]
    public void Without_options_two_headsets_run_embedded_in_the_start_menu_at_1280_by_720()
    {
        var settings = Read();

        Assert.Equal(2, settings.Headsets);
        Assert.Null(settings.Server);
        Assert.Equal(Corvane.App.Scenes.CorvaneScenes.StartMenu, settings.Headset.Scene);
        Assert.Null(settings.Headset.SessionRoom);
        Assert.False(settings.Overlay);
        Assert.False(settings.IsFixedRun);
        Assert.Equal((1280, 720), (settings.ViewWidth, settings.ViewHeight));
        Assert.Equal("lab", settings.Headset.Room);
        Assert.Null(settings.Profile);
    }

    [Fact]
    public void The_physical_room_the_profile_and_the_server_s_cloud_port_are_read()
    {
        var settings = Read("--server", "lab-host:6000", "--cloud-port", "6001", "--physical-room", "annex", "--profile", "alice");

        Assert.Equal(6001, settings.CloudPort);
        Assert.Equal("annex", settings.Headset.Room);
        Assert.Equal("alice", settings.Profile);
    }

    [Fact]
    public void Options_set_the_headsets_server_scene_room_overlay_and_a_screenshot_run()
    {
        var settings = Read("--headsets", "3", "--server", "lab-host:6000", "--scene", "2", "--room", "lab", "--overlay",
            "--screenshot", "shot.png", "--frames", "30", "--view-size", "640x360");

        Assert.Equal(3, settings.Headsets);
        Assert.Equal(new ServerEndpoint("lab-host", 6000), settings.Server);
        Assert.Equal(2, settings.Headset.Scene);
        Assert.Equal("lab", settings.Headset.SessionRoom);
        Assert.True(settings.Overlay);
        Assert.EndsWith("shot.png", settings.ScreenshotPath);
        Assert.Equal(30, settings.Frames);
        Assert.True(settings.IsFixedRun);
        Assert.Equal((640, 360), (settings.ViewWidth, settings.ViewHeight));
    }

    [Fact]
    public void Several_nodes_of_a_cluster_are_one_server_whose_headsets_spread_over_every_node()
    {
        var settings = Read("--server", "node-a:5056, node-b:5066", "--cloud-port", "6001");

        Assert.Equal(("node-a", 5056), (settings.Server!.Host, settings.Server.Port));
        var services = settings.Server.WithCloudAt(settings.CloudPort);
        Assert.Equal("node-a:5056,node-b:5066", services.RelayNodes);
        Assert.Equal(new Uri("http://node-a:6001/"), services.CloudAddress);
    }

    [Fact]
    public void Seconds_make_a_timed_run_on_the_real_clock_not_a_fixed_one()
    {
        var settings = Read("--scene", "2", "--room", "lab", "--seconds", "30");

        Assert.Equal(30, settings.Seconds);
        Assert.Equal("lab", settings.Headset.SessionRoom);
        Assert.False(settings.IsFixedRun);
    }

    [Fact]
    public void Anchor_noise_and_faults_set_every_headsets_anchor_runtime()
    {
        var anchors = Read("--anchor-noise", "5", "--faults", "0.25").Headset.Anchors;

        Assert.Equal(5, anchors.LocalizationNoiseMm);
        Assert.All([anchors.SaveCloud, anchors.Share, anchors.LoadCloud], faults => Assert.Equal(0.25, faults.FailureRate));
        Assert.Equal(0, anchors.Create.FailureRate);
    }

    [Theory]
    [InlineData("--headsets", "0")]
    [InlineData("--headsets", "5")]
    [InlineData("--server", "no-port")]
    [InlineData("--server", "host:99999")]
    [InlineData("--scene", "-1")]
    [InlineData("--scene", "99")]
    [InlineData("--screenshot", "a.png", "--frames", "0")]
    [InlineData("--frames", "30")]
    [InlineData("--bench-frames", "0")]
    [InlineData("--view-size", "1280")]
    [InlineData("--screenshot", "a.png", "--bench-frames", "10")]
    [InlineData("--seconds", "0")]
    [InlineData("--seconds", "-5")]
    [InlineData("--seconds", "10", "--screenshot", "a.png")]
    [InlineData("--seconds", "10", "--bench-frames", "10")]
    [InlineData("--room", "")]
    [InlineData("--room", "  ")]
    [InlineData("--faults", "1.5")]
    [InlineData("--faults", "-0.1")]
    [InlineData("--server", "node-a:5056,node-b")]
    public void Mistakes_are_refused_with_a_message(params string[] args)
    {
        // The options are discarded because refusal must show in the parse result itself, before
        // any settings are read.
        var result = Root(out _).Parse(args);

        Assert.NotEmpty(result.Errors);
        Assert.All(result.Errors, e => Assert.False(string.IsNullOrWhiteSpace(e.Message)));
    }

    private static WindowSettings Read(params string[] args)
    {
        var result = Root(out var options).Parse(args);
        Assert.Empty(result.Errors);
        return options.Read(result);
    }

    /// <summary>
    /// Hands back the same WindowOptions that was added to the command, since a parse result holds
    /// values for the options registered on that command. A new pair for each call keeps tests
    /// independent.
    /// </summary>
    private static RootCommand Root(out WindowOptions options)
    {
        var root = new RootCommand();
        options = new WindowOptions();
        options.AddTo(root);
        return root;
    }
}
