using System.CommandLine;
using System.CommandLine.Parsing;
using System.Text;
using Corvane.AnchorCloud.Server;
using Corvane.App.Passthrough;
using Corvane.App.Scenes;
using Corvane.Desktop.Window;
using Corvane.Headset.Anchors;
using Corvane.Headset.Tracking;
using Corvane.Hosting;
using Corvane.Lab.Options;
using Corvane.Lab.Runs;
using Corvane.Relay.Client;

namespace Corvane.Desktop.Commands;

/// <summary>The root command's options: they configure the window that `corvane` opens by default.</summary>
internal sealed class WindowOptions
{
    private readonly Option<int> _headsets = new("--headsets")
    {
        Description = $"Simulated headsets shown side by side ({WindowSettings.MinHeadsets} to {WindowSettings.MaxHeadsets}).",
        HelpName = "N",
        DefaultValueFactory = _ => 2,
    };

    private readonly Option<ServerEndpoint?> _server =
        SharedOptions.Server("instead of running both in this process. Default: both run in this process.");

    private readonly Option<int> _cloudPort = SharedOptions.CloudPort();

    private readonly Option<string> _physicalRoom = SharedOptions.PhysicalRoom();

    private readonly Option<string?> _profile = SharedOptions.Profile();

    private readonly Option<int?> _scene = new("--scene")
    {
        Description = $"Start every headset in the scene with this index ({SceneCatalog.DescribeWithNames()}). Default: 0.",
        HelpName = "N",
    };

    private readonly Option<string?> _room = new("--room")
    {
        Description = "The session room: every headset joins the multiplayer room NAME (created if it is not there) once its session is connected and signed in; the J key joins that room too. "
            + "Not the physical room the wearers stand in (--physical-room). Default: none, C and J in the window decide.",
        HelpName = "NAME",
    };

    private readonly Option<FileInfo?> _volume = new("--volume")
    {
        Description = "Show this NIfTI-1 or NIfTI-2 file (.nii, .nii.gz, or the .hdr of a .hdr/.img pair) in the volume scene (4) in place of the packaged head scan \"SampleVolume\". Default: the packaged scan.",
        HelpName = "PATH",
    };

    private readonly Option<bool> _overlay = new("--overlay")
    {
        Description = "Start with the map of the physical room shown (O toggles it). Default: hidden.",
    };

    private readonly Option<bool> _quads = new("--passthrough-quads")
    {
        Description = "Show the other wearers through one window shaped around head and hands instead of the soft dots on their head, shoulders, hands, elbows and body (B switches). Default: soft dots.",
    };

    private readonly Option<bool> _directional = new("--directional")
    {
        Description = "Switch the direction masks on: a passthrough opening toward a wearer who is close beside or behind you (M switches).",
    };

    private readonly Option<CoLocAvatarVisualization> _visualization = new("--visualization")
    {
        Description = "How opaque the others' windows start: AlwaysPassthrough (0.75), DistancePassthrough (opaque near, gone by 2 m), MomentumPassthrough (with movement and nearness) or None (V cycles the first three).",
        HelpName = "MODE",
        DefaultValueFactory = _ => CoLocAvatarVisualization.MomentumPassthrough,
    };

    private readonly Option<double> _anchorNoise = new("--anchor-noise")
    {
        Description = "Each headset localises anchors this many millimetres off, in a random direction: the world frames disagree and the others' windows float beside them.",
        HelpName = "MM",
        DefaultValueFactory = _ => 0,
    };

    private readonly Option<bool> _trackingDrift = new("--tracking-drift")
    {
        Description = "Every headset's tracking drifts as inside-out tracking does (about 1 % of the distance walked), jumps back when it "
            + "relocalises and is lost for a few seconds now and then; the alignment follows its anchor through it, and the map shows "
            + "where each headset's tracking puts its wearer. A profile's tracking.json sets that headset's own. Default: perfect tracking.",
    };

    private readonly Option<double> _faults = LabOptions.Faults();

    private readonly Option<bool> _circle = new("--circle")
    {
        Description = "The wearers start round the room's centre, each facing it, so they see one another (once the generated room "
            + "stands, MomentumPassthrough shows the others only while someone moves, the more the nearer; AlwaysPassthrough shows them always).",
    };

    private readonly Option<FileInfo?> _screenshot = new("--screenshot")
    {
        Description = "Render --frames frames, write a PNG of the window to PATH and exit. Default: no screenshot, the window stays open.",
        HelpName = "PATH",
    };

    /// <summary>
    /// Because of its default this option has a result even when nobody typed it; the check in
    /// AddTo therefore asks whether that result is implicit.
    /// </summary>
    private readonly Option<int> _frames = new("--frames")
    {
        Description = "Frames to render before the screenshot.",
        HelpName = "N",
        DefaultValueFactory = _ => 120,
    };

    private readonly Option<int?> _benchFrames = new("--bench-frames")
    {
        Description = "Render N frames, print the median and 99th-percentile frame time and exit. Default: no benchmark.",
        HelpName = "N",
    };

    private readonly Option<string?> _report = new("--report")
    {
        Description = "With --bench-frames: also write the figures and a histogram of the frame times to DIR (report.json, junit.xml, "
            + "report.html), as the benches' --report does. Default: no report.",
        HelpName = "DIR",
    };

    private readonly Option<double?> _seconds = new("--seconds")
    {
        Description = $"Run SECONDS of wall-clock time on the real clock, as a user would (keys and mouse work), then print every headset's world-frame disagreement with the first as the room map shows it and exit; the exit code is 1 when one exceeds {TimedRunReport.ToleranceMm:0.###} mm or {TimedRunReport.ToleranceDegrees:0.###}\u00b0 ({TimedRunReport.DriftToleranceMm:0.###} mm or {TimedRunReport.DriftToleranceDegrees:0.###}\u00b0 when tracking drifts). Default: none, the window stays open.",
        HelpName = "SECONDS",
    };

    /// <summary>
    /// Kept as text and parsed by TryParseSize twice: once in the validator to refuse bad input,
    /// once in Read to get the numbers.
    /// </summary>
    private readonly Option<string> _viewSize = new("--view-size")
    {
        Description = "Size of each headset's view in pixels, WIDTHxHEIGHT.",
        HelpName = "WxH",
        DefaultValueFactory = _ => "1280x720",
    };

    /// <summary>
    /// These checks run during parsing and add errors instead of throwing, so several mistakes can
    /// be reported together by UsageErrors.
    /// </summary>
    public WindowOptions()
    {
        _headsets.Validators.Add(r =>
        {
            var n = r.GetValueOrDefault<int>();
            if (n is < WindowSettings.MinHeadsets or > WindowSettings.MaxHeadsets)
                r.AddError($"--headsets must be {WindowSettings.MinHeadsets} to {WindowSettings.MaxHeadsets}, not {n}.");
        });
        _scene.Validators.Add(r =>
        {
            // The pattern skips null, so the catalog is asked only about an index that was given.
            if (r.GetValueOrDefault<int?>() is { } scene && !SceneCatalog.Exists(scene))
                r.AddError($"--scene: there is no scene {scene}; the application's scenes are {SceneCatalog.Describe()}.");
        });
        _room.Validators.Add(r =>
        {
            // With no default, an absent --room has no result to validate, so leaving it out is
            // not an error while an empty or blank name is.
            var name = r.GetValueOrDefault<string?>() ?? "";
            if (string.IsNullOrWhiteSpace(name)) r.AddError("--room needs a room name.");
            else if (Encoding.UTF8.GetByteCount(name) > RelayClient.MaxRoomNameBytes)
                r.AddError($"--room: a room name is at most {RelayClient.MaxRoomNameBytes} bytes long.");
        });
        _anchorNoise.Validators.Add(r =>
        {
            var value = r.GetValueOrDefault<double>();
            // NaN < 0 is false, so the IsFinite test is what refuses NaN, and it refuses infinity
            // as well. Exactly 0 is allowed.
            if (value < 0 || !double.IsFinite(value)) r.AddError("--anchor-noise must be 0 or more millimetres.");
        });
        _frames.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int>() < 1) r.AddError("--frames must be at least 1.");
        });
        _benchFrames.Validators.Add(r =>
        {
            // A null does not match `< 1`, so no benchmark passes while 0 and negative counts are
            // refused.
            if (r.GetValueOrDefault<int?>() is < 1) r.AddError("--bench-frames must be at least 1.");
        });
        // The file is read here, so one that is not a volume is refused before any window opens.
        _volume.Validators.Add(r =>
        {
            // WhyNot gives null for a file it accepts and otherwise the text of the problem, which
            // becomes the error.
            if (r.GetValueOrDefault<FileInfo?>() is { } file && VolumeFileCheck.WhyNot(file.FullName) is { } problem)
                r.AddError($"--volume: {problem}");
        });
        _seconds.Validators.Add(r =>
        {
            // Unlike the anchor noise, 0 is refused here. NaN gets past `<= 0` and is caught by
            // IsFinite.
            if (r.GetValueOrDefault<double?>() is { } seconds && (seconds <= 0 || !double.IsFinite(seconds)))
                r.AddError("--seconds must be more than 0.");
        });
        _viewSize.Validators.Add(r =>
        {
            if (!TryParseSize(r.GetValueOrDefault<string>(), out _, out _))
                r.AddError("--view-size must be WIDTHxHEIGHT, each 64 to 4096 pixels.");
        });
    }

    public void AddTo(Command command)
    {
        foreach (var option in new Option[]
                 {
                     _headsets, _server, _cloudPort, _scene, _room, _physicalRoom, _profile, _volume, _quads, _directional, _visualization,
                     _anchorNoise, _faults, _trackingDrift, _circle, _overlay, _screenshot, _frames, _benchFrames, _report, _seconds, _viewSize,
                 })
            command.Options.Add(option);
        command.Validators.Add(r =>
        {
            if (r.GetResult(_screenshot) is not null && r.GetResult(_benchFrames) is not null)
                r.AddError("--screenshot and --bench-frames cannot be combined.");
            if (r.GetResult(_seconds) is not null && (r.GetResult(_screenshot) is not null || r.GetResult(_benchFrames) is not null))
                r.AddError("--seconds runs on the real clock; it cannot be combined with the fixed-step --screenshot or --bench-frames.");
            if (r.GetResult(_report) is not null && r.GetResult(_benchFrames) is null)
                r.AddError("--report writes the figures of a --bench-frames run; give --bench-frames N too.");
            if (r.GetResult(_frames) is { Implicit: false } && r.GetResult(_screenshot) is null)
                r.AddError("--frames counts the frames before a --screenshot; give --screenshot PATH too (or use --bench-frames).");
        });
        SharedOptions.RequireServerForCloudPort(command, _server, _cloudPort);
    }

    public WindowSettings Read(ParseResult result)
    {
        TryParseSize(result.GetValue(_viewSize), out var width, out var height);
        return new WindowSettings
        {
            Headsets = result.GetValue(_headsets),
            Server = result.GetValue(_server),
            CloudPort = result.GetValue(_cloudPort),
            Profile = result.GetValue(_profile),
            Headset = new HeadsetSetup
            {
                Scene = result.GetValue(_scene) ?? CorvaneScenes.StartMenu,
                Room = result.GetValue(_physicalRoom)!,
                SessionRoom = result.GetValue(_room),
                VolumeFile = result.GetValue(_volume)?.FullName,
                Passthrough = new PassthroughSceneOptions
                {
                    Dots = !result.GetValue(_quads),
                    Directional = result.GetValue(_directional),
                    Visualization = result.GetValue(_visualization),
                },
                Anchors = AnchorSettings(result.GetValue(_anchorNoise), result.GetValue(_faults)),
                TrackingError = result.GetValue(_trackingDrift) ? new TrackingErrorSettings() : null,
                InCircle = result.GetValue(_circle),
            },
            Overlay = result.GetValue(_overlay),
            ScreenshotPath = result.GetValue(_screenshot)?.FullName,
            Frames = result.GetValue(_frames),
            BenchFrames = result.GetValue(_benchFrames),
            BenchReport = result.GetValue(_report),
            Seconds = result.GetValue(_seconds),
            ViewWidth = width,
            ViewHeight = height,
        };
    }

    private static AnchorRuntimeSettings AnchorSettings(double noiseMm, double faultRate)
    {
        var faults = new AnchorOperationSettings { FailureRate = faultRate };
        return new AnchorRuntimeSettings { LocalizationNoiseMm = noiseMm, SaveCloud = faults, Share = faults, LoadCloud = faults };
    }

    /// <summary>
    /// Reads sizes such as "1280x720" or "1280X720", with both sides from 64 to 4096 inclusive.
    /// "1280" and "640x480x2" fail on the number of parts, and null is treated as empty text. The
    /// out values are meaningful only on true: "32x720" gives false but leaves 32 and 720 in them.
    /// </summary>
    private static bool TryParseSize(string? text, out int width, out int height)
    {
        // Set first because the && chain may stop before either TryParse has assigned its out
        // parameter.
        width = height = 0;
        var parts = (text ?? "").ToLowerInvariant().Split('x');
        return parts.Length == 2
            && int.TryParse(parts[0], out width) && int.TryParse(parts[1], out height)
            && width is >= 64 and <= 4096 && height is >= 64 and <= 4096;
    }
}
