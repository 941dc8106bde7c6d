using System.Diagnostics;
using Corvane.App.Scenes;
using Corvane.Desktop.Commands.Conventions;
using Corvane.Desktop.Input;
using Corvane.Desktop.Overlay;
using Corvane.Desktop.Rendering;
using Corvane.Desktop.Rendering.Volume;
using Corvane.Desktop.Ui;
using Corvane.Hosting;
using Raylib_cs;

namespace Corvane.Desktop.Window;

/// <summary>
/// The native window: every headset's view side by side, the controlled headset driven by keyboard and mouse,
/// the overlays, the fixed-length runs (a screenshot after N frames, a frame-time benchmark) and the timed runs on the
/// real clock (N seconds, then every headset's disagreement with the first).
/// </summary>
internal sealed class DesktopWindow : IDisposable
{
    /// <summary>Frames left out of the benchmark while shaders compile and meshes upload.</summary>
    public const int BenchWarmUpFrames = 10;

    private const float FixedFrameDuration = 1f / 60f;

    /// <summary>How long a fixed run's end waits, in real time, for a headset still trying to reach the relay.</summary>
    private static readonly TimeSpan ConnectionVerdictLimit = TimeSpan.FromSeconds(20);

    /// <summary>How long the window waits for its embedded servers to start or stop.</summary>
    private static readonly TimeSpan ServicesTimeout = TimeSpan.FromSeconds(30);

    private readonly WindowSettings _settings;
    private readonly string _servicesText;
    private readonly HeadsetFleet _fleet;
    private readonly List<HeadsetSession> _sessions = new();
    private readonly ViewRect[] _views;
    private readonly UiFont _font;
    private readonly ShaderLibrary _shaders;
    private readonly MeshCache _meshes = new();
    private readonly CanvasTextures _canvasTextures;
    private readonly VolumeRenderer _volumes;
    private readonly List<ViewRenderer> _renderers = new();
    private readonly DesktopControls _controls = new();
    private readonly HelpOverlay _help;
    private readonly RoomMapOverlay _map;
    private readonly StatusBar _status;
    private readonly CancellationToken _stop;
    private readonly OtherProcessFrames _otherProcesses = new();
    private double _nextOtherProcessSample;
    private int _active;

    private DesktopWindow(WindowSettings settings, ServiceEndpoints services, string servicesText, CancellationToken stop)
    {
        _settings = settings;
        _stop = stop;
        _servicesText = servicesText;
        _views = ViewLayout.Arrange(settings.Headsets, settings.ViewWidth, settings.ViewHeight);
        var (width, height) = ViewLayout.WindowSize(settings.Headsets, settings.ViewWidth, settings.ViewHeight);
        if (DisplayProbe.WhyNoWindow() is { } reason)
            throw new InvalidOperationException($"The window cannot be opened: {reason}. Run it in a desktop session, or headless under xvfb-run -a; `corvane lab` and `corvane server` need no display.");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(settings.IsFixedRun ? 0 : ConfigFlags.VSyncHint);
        Raylib.InitWindow(width, height, "Corvane");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (is there a display? try xvfb-run -a).");
        Raylib.SetExitKey(KeyboardKey.Escape);
        Raylib.SetTargetFPS(settings.IsFixedRun ? 0 : 60);

        try
        {
            _font = UiFont.Load();
            _shaders = new ShaderLibrary();
            _canvasTextures = new CanvasTextures(new CanvasPainter(_font));
            _help = new HelpOverlay(_font);
            _map = new RoomMapOverlay(_font) { Visible = settings.Overlay };
            _status = new StatusBar(_font);
            var builder = new DrawListBuilder(_shaders, _meshes, _canvasTextures);
            var feed = new PassthroughFeed(_shaders, _meshes);
            _volumes = new VolumeRenderer();

            _fleet = new HeadsetFleet(services, TimeSpan.Zero);
            var measurer = new RaylibTextMeasurer(_font);
            var profiles = new ProfileChoice(settings.Profile);
            // A fixed run is repeatable: its tracking origins come from a seed; otherwise they are chosen at random, as at a real boot.
            int? originSeedBase = settings.IsFixedRun ? HeadsetSession.FixedRunSeedBase : null;
            for (int i = 0; i < settings.Headsets; i++)
            {
                _sessions.Add(HeadsetSession.Boot(_fleet, profiles, i, settings.Headset with { TextMeasurer = measurer }, originSeedBase));
                _renderers.Add(new ViewRenderer(settings.ViewWidth, settings.ViewHeight, builder, feed, _volumes));
            }
            UpdateTitle();
        }
        catch
        {
            // What was made so far goes, the window with it, so a failed start leaves nothing open.
            Dispose();
            throw;
        }
    }

    /// <summary>
    /// Opens the window with its servers and runs it until it is closed (Esc, or <paramref name="stop"/>: Ctrl+C or
    /// SIGTERM) or its fixed run ends; returns the exit code.
    /// </summary>
    public static int Run(WindowSettings settings, CancellationToken stop = default)
    {
        EmbeddedServices? embedded = null;
        try
        {
            ServiceEndpoints services;
            string servicesText;
            if (settings.Server is { } server)
            {
                services = server.WithCloudAt(settings.CloudPort);
                servicesText = $"server {server}, anchor cloud {services.CloudAddress}";
            }
            else
            {
                embedded = BoundedWait.For(EmbeddedServices.StartAsync(EmbeddedServices.DefaultDataFolder), ServicesTimeout, "starting the relay and the anchor cloud");
                services = embedded.Endpoints;
                servicesText = $"relay and anchor cloud in this process (UDP {services.RelayPort}, {services.CloudAddress})";
            }
            using var window = new DesktopWindow(settings, services, servicesText, stop);
            return window.Loop();
        }
        catch (Exception error) when (error is InvalidOperationException or IOException or InvalidDataException or System.Net.Sockets.SocketException or TimeoutException)
        {
            Console.Error.WriteLine($"corvane: {error.Message}");
            return 1;
        }
        finally
        {
            if (embedded is not null) StopServices(embedded);
        }
    }

    private static void StopServices(EmbeddedServices embedded)
    {
        try
        {
            BoundedWait.For(embedded.DisposeAsync().AsTask(), ServicesTimeout, "stopping the relay and the anchor cloud");
        }
        catch (TimeoutException error)
        {
            Console.Error.WriteLine($"corvane: {error.Message}");
        }
    }

    private int Loop()
    {
        var times = new FrameTimes();
        var clock = Stopwatch.StartNew();
        for (int frame = 1; !Raylib.WindowShouldClose() && !_stop.IsCancellationRequested; frame++)
        {
            var start = clock.Elapsed;
            if (_settings.Seconds is { } seconds && start.TotalSeconds >= seconds)
            {
                var report = TimedRunReport.Measure(_sessions, start.TotalSeconds, _otherProcesses);
                report.WriteTo(Console.Out);
                PrintVolumeUse();
                var connection = ConnectionOutcome();
                return report.Passed && connection == ExitCodes.Success ? ExitCodes.Success : ExitCodes.Failure;
            }
            if (_settings.Seconds is not null && start.TotalSeconds >= _nextOtherProcessSample)
            {
                _otherProcesses.Sample(_sessions, start.TotalSeconds);
                _nextOtherProcessSample = start.TotalSeconds + 1;
            }
            bool screenshotDue = _settings.ScreenshotPath is not null && frame == _settings.Frames;
            var screenshot = RunFrame(screenshotDue);
            if (screenshot is { } image)
            {
                SaveScreenshot(image, _settings.ScreenshotPath!);
                return ConnectionOutcome();
            }
            if (_settings.BenchFrames is { } benchFrames)
            {
                if (frame > BenchWarmUpFrames) times.Add((clock.Elapsed - start).TotalMilliseconds);
                if (frame == benchFrames + BenchWarmUpFrames)
                {
                    PrintBenchmark(times);
                    var outcome = ConnectionOutcome();
                    if (_settings.BenchReport is { } folder) WindowBenchReport.Write(folder, _settings, times, outcome);
                    return outcome;
                }
            }
        }
        if (!_settings.IsFixedRun && _settings.Seconds is null) return 0;
        // Closed before the run's end: no screenshot or figures were written.
        Console.Error.WriteLine($"corvane: the window was {(_stop.IsCancellationRequested ? "stopped" : "closed")} before the run's end; nothing was written.");
        return 1;
    }

    /// <summary>
    /// A run of fixed length (frames or seconds) fails (1) when a headset tried to reach the relay and never got
    /// through: its picture, figures or report are of a session that never started. A headset still waiting for its
    /// first answer is given the time the relay's connection attempts take, its world stepped without drawing.
    /// </summary>
    private int ConnectionOutcome()
    {
        bool Undecided(HeadsetSession s) => s.Connection.Attempted && !s.Connection.EverConnected && s.Connection.LastFailure is null;
        var clock = Stopwatch.StartNew();
        while (_sessions.Any(Undecided) && clock.Elapsed < ConnectionVerdictLimit && !_stop.IsCancellationRequested)
        {
            foreach (var session in _sessions) session.HeadsetWorld.Step(FixedFrameDuration);
            Thread.Sleep(1);
        }
        var never = _sessions.Where(s => s.Connection.Attempted && !s.Connection.EverConnected).ToList();
        foreach (var session in never)
            Console.Error.WriteLine($"corvane: {session.Name} never connected: "
                + (session.Connection.Problem ?? $"no answer from the relay within {ConnectionVerdictLimit.TotalSeconds:0} s"));
        return never.Count == 0 ? ExitCodes.Success : ExitCodes.Failure;
    }

    /// <summary>One frame: input, every world's step, every view, the overlays; with <paramref name="takeScreenshot"/> the finished image of the window.</summary>
    private Raylib_cs.Image? RunFrame(bool takeScreenshot)
    {
        var active = _sessions[_active];
        // Fixed runs have nobody at the keyboard: the wearers stand still, whatever the pointer does.
        var input = _settings.IsFixedRun ? DesktopInput.Idle : _controls.Read(_views[_active], active.WorldCamera());
        for (int i = 0; i < _sessions.Count; i++) _sessions[i].Driver.Input = i == _active ? input : DesktopInput.Idle;
        if (_controls.NextHeadset)
        {
            _active = (_active + 1) % _sessions.Count;
            UpdateTitle();
        }
        if (_controls.ToggleHelp) _help.Visible = !_help.Visible;
        if (_controls.ToggleOverlay) _map.Visible = !_map.Visible;
        foreach (var command in _controls.Commands) active.Commands.Request(command);

        foreach (var session in _sessions) session.HeadsetWorld.Step(_settings.IsFixedRun ? FixedFrameDuration : null);

        float time = (float)Raylib.GetTime();
        for (int i = 0; i < _sessions.Count; i++) _renderers[i].Render(_sessions[i], time);

        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        for (int i = 0; i < _sessions.Count; i++) _renderers[i].Draw(new System.Numerics.Vector2(_views[i].X, _views[i].Y));
        _status.Draw(_sessions, _views, _active, _servicesText, Raylib.GetScreenWidth());
        var (mapArea, inFreeCell) = MapPlacement.For(_sessions.Count, _settings.ViewWidth, _settings.ViewHeight);
        if (_map.Visible || inFreeCell) _map.Draw(_sessions, _active, mapArea, withMap: _map.Visible);
        _help.Draw(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Raylib_cs.Image? screenshot = null;
        if (takeScreenshot)
        {
            // Draws are batched until the frame ends; flush them so the read sees the whole frame.
            Rlgl.DrawRenderBatchActive();
            screenshot = Raylib.LoadImageFromScreen();
        }
        Raylib.EndDrawing();

        _meshes.EndFrame();
        _canvasTextures.EndFrame();
        _volumes.EndFrame();
        return screenshot;
    }

    private static void SaveScreenshot(Raylib_cs.Image image, string path)
    {
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        bool saved = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        if (!saved) throw new IOException($"The screenshot could not be written to {path}.");
        Console.WriteLine($"Screenshot written to {path}");
    }

    private void PrintBenchmark(FrameTimes times)
    {
        var (width, height) = ViewLayout.WindowSize(_settings.Headsets, _settings.ViewWidth, _settings.ViewHeight);
        Console.WriteLine(FormattableString.Invariant(
            $"{times.Count} frames ({BenchWarmUpFrames} warm-up frames left out), {_settings.Headsets} views of {_settings.ViewWidth}x{_settings.ViewHeight} in a {width}x{height} window"));
        Console.WriteLine(FormattableString.Invariant(
            $"frame time: median {times.Median:F2} ms ({1000 / times.Median:F0} fps), p99 {times.P99:F2} ms ({1000 / times.P99:F0} fps)"));
        Console.WriteLine($"multisampling: camera feed {_renderers[0].FeedSamples}x, views 1x"
            + (_renderers[0].SmoothsEdges ? " with their geometry's edges smoothed (depth-gated pass)" : ", edges not smoothed"));
        PrintVolumeUse();
    }

    private void PrintVolumeUse()
    {
        if (_volumes.FullCasts + _volumes.MovingCasts + _volumes.Reuses > 0)
            Console.WriteLine($"volumes: ray-cast {_volumes.FullCasts} times at full resolution and {_volumes.MovingCasts} times at half while moving; the last cast shown again {_volumes.Reuses} times (views where nothing the rays see changed)");
    }

    private void UpdateTitle() => Raylib.SetWindowTitle($"Corvane \u2013 controlling {_sessions[_active].Name}");

    public void Dispose()
    {
        _controls.Dispose();
        foreach (var renderer in _renderers) renderer.Dispose();
        _canvasTextures?.Dispose();
        _volumes?.Dispose();
        _meshes.Dispose();
        _shaders?.Dispose();
        _font?.Dispose();
        _fleet?.Dispose();
        Raylib.CloseWindow();
    }
}
