using Corvane.App.Scenes;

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

    /// <summary>The scene every headset starts in; none means the application's start menu.</summary>
    public int? Scene { get; init; }

    /// <summary>A room every headset joins (or creates) as soon as its session manager is connected; none leaves that to the keys.</summary>
    public string? Room { get; init; }

    /// <summary>The physical room the wearers stand in: a shipped room's name or a room file's path.</summary>
    public string PhysicalRoom { get; init; } = Headset.Physical.RoomLibrary.DefaultRoom;

    /// <summary>The first headset's profile; none takes the first profiles no running headset holds.</summary>
    public string? Profile { get; init; }

    /// <summary>How the co-location scenes show the others: quads or dots, the direction masks, the starting visualisation.</summary>
    public PassthroughSceneOptions Passthrough { get; init; } = new();

    /// <summary>How far off, in millimetres, each headset localises anchors.</summary>
    public double AnchorNoiseMm { get; init; }

    /// <summary>The wearers start round the room's centre, facing it, instead of where their headsets booted.</summary>
    public bool InCircle { get; init; }

    /// <summary>A NIfTI file the volume scene shows in place of "SampleVolume"; none shows the packaged head.</summary>
    public string? VolumeFile { get; init; }

    /// <summary>Start with the room map shown.</summary>
    public bool Overlay { get; init; }

    /// <summary>Where to write a PNG of the window after <see cref="Frames"/> frames, then exit.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Frames to render before the screenshot.</summary>
    public int Frames { get; init; } = 120;

    /// <summary>Frames to time for the benchmark; none means no benchmark.</summary>
    public int? BenchFrames { get; init; }

    /// <summary>Seconds of wall-clock time to run on the real clock before printing every headset's disagreement and exiting; none stays open.</summary>
    public double? Seconds { get; init; }

    /// <summary>Size of one headset's view in pixels.</summary>
    public int ViewWidth { get; init; } = 1280;
    public int ViewHeight { get; init; } = 720;

    /// <summary>Runs of a fixed length step every world by a fixed frame time, so they are repeatable.</summary>
    public bool IsFixedRun => ScreenshotPath is not null || BenchFrames is not null;
}
