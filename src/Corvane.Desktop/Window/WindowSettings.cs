using Corvane.Hosting;

namespace Corvane.Desktop.Window;

/// <summary>What the window was asked to do: how many headsets, which server, and whether it runs a fixed
/// number of frames for a screenshot or a frame-time benchmark, or a fixed wall-clock time, instead of staying open.</summary>
internal sealed record WindowSettings
{
    public const int MinHeadsets = 1;
    public const int MaxHeadsets = 4;

    public int Headsets { get; init; } = 2;

    /// <summary>A separate server to join; none means the relay and anchor cloud run inside this process.</summary>
    public ServerEndpoint? Server { get; init; }

    /// <summary>The TCP port of the separate server's anchor cloud, on the server's host.</summary>
    public int CloudPort { get; init; } = AnchorCloud.Server.AnchorCloudServerOptions.DefaultPort;

    /// <summary>The first headset's profile; none takes the first profiles no running headset holds.</summary>
    public string? Profile { get; init; }

    /// <summary>What every headset is set up with: the scene, the physical and session rooms, the passthrough, the anchor noise, the circle, the volume.</summary>
    public HeadsetSetup Headset { get; init; } = new();

    /// <summary>Start with the room map shown.</summary>
    public bool Overlay { get; init; }

    /// <summary>Where to write a PNG of the window after <see cref="Frames"/> frames, then exit.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Frames to render before the screenshot.</summary>
    public int Frames { get; init; } = 120;

    /// <summary>Frames to time for the benchmark; none means no benchmark.</summary>
    public int? BenchFrames { get; init; }

    /// <summary>A folder the benchmark's figures and frame-time histogram are written to; none writes no report.</summary>
    public string? BenchReport { get; init; }

    /// <summary>Seconds of wall-clock time to run on the real clock before printing every headset's disagreement and exiting; none stays open.</summary>
    public double? Seconds { get; init; }

    /// <summary>Size of one headset's view in pixels.</summary>
    public int ViewWidth { get; init; } = 1280;
    public int ViewHeight { get; init; } = 720;

    /// <summary>Runs of a fixed length step every world by a fixed frame time, so they are repeatable.</summary>
    public bool IsFixedRun => ScreenshotPath is not null || BenchFrames is not null;
}
