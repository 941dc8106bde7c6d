using System.Diagnostics;
using System.Numerics;
using Corvane.App.Scenes;
using Corvane.App.Volume;
using Corvane.Desktop.Rendering;
using Corvane.Desktop.Rendering.Volume;
using Corvane.Desktop.Ui;
using Corvane.Desktop.Window;
using Corvane.Hosting;
using Corvane.Platform.Volume;
using Corvane.Volume.Package;
using Raylib_cs;

namespace Corvane.Desktop.Commands.Benches;

/// <summary>
/// The volume benchmark's window: one headset in the volume scene, rendered as the window renders it, with
/// the volume's root moved to fill a third of the view's height in front of the eye.
/// </summary>
internal sealed class VolumeBenchRun : IDisposable
{
    public const int ViewWidth = 1280, ViewHeight = 720;
    public const float TurnDegreesPerFrame = 0.5f;
    private const int WarmUpFrames = 10;
    private const float FrameDuration = 1f / 60f;
    private const double CreationTimeoutSeconds = 120;
    private const float ScreenshotShift = 0.12f;
    private static readonly TimeSpan ServicesTimeout = TimeSpan.FromSeconds(60);

    private readonly UiFont _font;
    private readonly ShaderLibrary _shaders;
    private readonly MeshCache _meshes = new();
    private readonly CanvasTextures _canvasTextures;
    private readonly VolumeRenderer _volumes;
    private readonly ViewRenderer _view;
    private readonly ScratchLab _lab;
    private readonly HeadsetSession _session;
    private readonly CancellationToken _stop;
    private Corvane.Engine.Transform? _root;

    private VolumeBenchRun(string? volumeFile, CancellationToken stop)
    {
        _stop = stop;
        if (DisplayProbe.WhyNoWindow() is { } reason) throw new InvalidOperationException($"The benchmark needs a window: {reason}. Run it under xvfb-run -a.");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(0);
        Raylib.InitWindow(ViewWidth, ViewHeight, "Corvane - volume benchmark");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (is there a display? try xvfb-run -a).");
        Raylib.SetTargetFPS(0);
        _font = UiFont.Load();
        _shaders = new ShaderLibrary();
        _canvasTextures = new CanvasTextures(new CanvasPainter(_font));
        _volumes = new VolumeRenderer();
        _view = new ViewRenderer(ViewWidth, ViewHeight, new DrawListBuilder(_shaders, _meshes, _canvasTextures), new PassthroughFeed(_shaders, _meshes), _volumes);
        // The scene's session connects as in the window, to servers of the bench's own; alone, the headset stays in the lobby.
        _lab = BoundedWait.For(ScratchLab.StartAsync(), ServicesTimeout, "starting the bench's relay and anchor cloud");
        // The headset the window's first view would be, seeded as in the window's fixed runs.
        var setup = new HeadsetSetup { Scene = CorvaneScenes.Volume, VolumeFile = volumeFile, TextMeasurer = new RaylibTextMeasurer(_font) };
        _session = HeadsetSession.Boot(_lab.Fleet, new ProfileChoice(null), 0, setup, HeadsetSession.FixedRunSeedBase);
    }

    public VolumeRenderedObject Volume { get; private set; } = null!;

    /// <summary>How much of the view's height the volume's box takes.</summary>
    public float ScreenHeightShare => 1f / 3f;

    public float LastStepVoxels => _volumes.LastStepVoxels;

    /// <summary>The resolution divisor of the last cast (1 full, 2 half).</summary>
    public int LastDivisor => _volumes.LastDivisor;

    /// <summary>Opens the bench's window on the volume scene; once <paramref name="stop"/> is cancelled the next frame throws.</summary>
    public static VolumeBenchRun Open(string? volumeFile, CancellationToken stop = default)
    {
        VolumeBenchRun? run = null;
        try
        {
            run = new VolumeBenchRun(volumeFile, stop);
            run.WaitForVolume();
            return run;
        }
        catch
        {
            run?.Dispose();
            throw;
        }
    }

    private void WaitForVolume()
    {
        var clock = Stopwatch.StartNew();
        VolumeRenderedObject? volume;
        while ((volume = Find()) is null)
        {
            if (clock.Elapsed.TotalSeconds > CreationTimeoutSeconds)
                throw new TimeoutException($"The volume was not ready after {CreationTimeoutSeconds} s.");
            Frame(turn: false);
        }
        LoadSeconds = clock.Elapsed.TotalSeconds;
        Volume = volume;
        _root = volume.Transform.Parent!;
        PlaceRoot();
        clock.Restart();
        Frame(turn: false);
        FirstFrameMilliseconds = clock.Elapsed.TotalMilliseconds;
        using var process = Process.GetCurrentProcess();
        WorkingSetBytes = process.WorkingSet64;
    }

    private VolumeRenderedObject? Find() =>
        _session.World.Find(VolumeRenderedObject.ObjectName)?.GetComponent<VolumeRenderedObject>() is { Transform.Parent: not null } volume ? volume : null;

    /// <summary>Puts the root ahead of the eye (shifted sideways by so many metres), facing it, far enough for the box to take a third of the view's height.</summary>
    private void PlaceRoot(float sideways = 0f)
    {
        var camera = _session.WorldCamera();
        float boxHeight = Volume.BoxSize.Y * Volume.Transform.LossyScale.Y;
        float distance = boxHeight / ScreenHeightShare / (2f * MathF.Tan(camera.FieldOfView * MathF.PI / 360f));
        var forward = camera.Forward with { Y = 0f };
        forward = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        _root!.Position = camera.Position + forward * distance + Vector3.Cross(Vector3.UnitY, forward) * sideways;
        _root.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(forward.X, forward.Z));
    }

    /// <summary>Chooses the mode on the scene's dropdown, as a user would, and waits until it is in effect.</summary>
    public void SetMode(VolumeRenderMode mode)
    {
        Viewer.Dropdown_RenderMode!.Value = (int)mode;
        for (int frame = 0; Volume.RenderMode != mode; frame++)
        {
            if (frame == 600) throw new TimeoutException($"The render mode {mode} was not in effect after {frame} frames.");
            Frame(turn: false);
        }
    }

    /// <summary>
    /// Times the volume's own work in frames with it turning at the fixed step: from the end of the scene's work to
    /// the end of the volume's (depth copy, cast, compositing), as a renderer of the volume alone would be timed.
    /// </summary>
    public FrameTimes TimeVolumeWork(int frames, float fixedStepVoxels)
    {
        _volumes.MeasuresItsWork = true;
        try
        {
            var work = new FrameTimes();
            for (int frame = 0; frame < WarmUpFrames + frames; frame++)
            {
                _volumes.TakeMeasuredMilliseconds();
                _volumes.FixedStepVoxels = fixedStepVoxels;
                Frame(turn: true);
                if (frame >= WarmUpFrames) work.Add(_volumes.TakeMeasuredMilliseconds());
            }

            return work;
        }
        finally
        {
            _volumes.MeasuresItsWork = false;
            _volumes.FixedStepVoxels = null;
        }
    }

    /// <summary>Times frames with the volume turning; a fixed step holds the quality, null lets the motion choose it.</summary>
    public FrameTimes Time(int frames, float? fixedStepVoxels)
    {
        _volumes.FixedStepVoxels = fixedStepVoxels;
        var times = new FrameTimes();
        var clock = new Stopwatch();
        TimeSpan cpu = default;
        for (int frame = 0; frame < WarmUpFrames + frames; frame++)
        {
            if (frame == WarmUpFrames) cpu = ProcessorTime();
            clock.Restart();
            Frame(turn: true);
            if (frame >= WarmUpFrames) times.Add(clock.Elapsed.TotalMilliseconds);
        }
        LastCpuMilliseconds = (ProcessorTime() - cpu).TotalMilliseconds / frames;
        _volumes.FixedStepVoxels = null;
        return times;
    }

    /// <summary>
    /// The processor time the last <see cref="Time"/> took a frame, every thread of the process (the software GL's
    /// included): other processes' load inflates it far less than the frame times.
    /// </summary>
    public double LastCpuMilliseconds { get; private set; }

    /// <summary>Seconds from opening until the volume was ready: reading, parsing and preparing the file.</summary>
    public double LoadSeconds { get; private set; }

    /// <summary>How long the first frame that drew the volume took: its textures are uploaded then.</summary>
    public double FirstFrameMilliseconds { get; private set; }

    /// <summary>The process's working set once the volume was ready and drawn once, in bytes.</summary>
    public long WorkingSetBytes { get; private set; }

    private static TimeSpan ProcessorTime()
    {
        using var process = Process.GetCurrentProcess();
        return process.TotalProcessorTime;
    }

    /// <summary>Times the same frames with the volume hidden: what the rest of the scene costs.</summary>
    public FrameTimes TimeWithoutVolume(int frames)
    {
        Volume.GameObject.SetActive(false);
        try
        {
            return Time(frames, null);
        }
        finally
        {
            Volume.GameObject.SetActive(true);
        }
    }

    /// <summary>The volume scene's viewer, whose slider and dropdown the screenshots move.</summary>
    public InteractableVolumeRender Viewer => _session.World.Find(VolumeScene.ControllerName)!.GetComponent<InteractableVolumeRender>()!;

    /// <summary>
    /// Turns the volume to face the eye a little to the left, clear of its panel, lets the view rest (so it is
    /// drawn at full quality) and writes a PNG of it; then puts it back straight ahead.
    /// </summary>
    public void Screenshot(string path, TextWriter output)
    {
        PlaceRoot(sideways: -ScreenshotShift);
        Frame(turn: false);
        Frame(turn: false);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var image = Frame(turn: false, capture: true)!.Value;
        bool saved = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        if (!saved) throw new IOException($"The screenshot could not be written to {path}.");
        output.WriteLine($"screenshot written to {path}");
        PlaceRoot();
    }

    private Raylib_cs.Image? Frame(bool turn, bool capture = false)
    {
        _stop.ThrowIfCancellationRequested();
        if (turn && _root is not null) _root.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, TurnDegreesPerFrame * MathF.PI / 180f) * _root.Rotation;
        _session.HeadsetWorld.Step(FrameDuration);
        _view.Render(_session, (float)Raylib.GetTime());
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        _view.Draw(Vector2.Zero);
        Raylib_cs.Image? image = null;
        if (capture)
        {
            Rlgl.DrawRenderBatchActive();
            image = Raylib.LoadImageFromScreen();
        }
        Raylib.EndDrawing();
        _meshes.EndFrame();
        _canvasTextures.EndFrame();
        _volumes.EndFrame();
        return image;
    }

    public void Dispose()
    {
        _view?.Dispose();
        _volumes?.Dispose();
        _canvasTextures?.Dispose();
        _meshes.Dispose();
        _shaders?.Dispose();
        _font?.Dispose();
        if (_lab is not null) BoundedWait.For(_lab.DisposeAsync().AsTask(), ServicesTimeout, "stopping the bench's relay and anchor cloud");
        Raylib.CloseWindow();
    }
}
