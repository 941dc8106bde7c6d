using System.Numerics;
using Corvane.Desktop.Rendering;
using Corvane.Desktop.Window;
using Raylib_cs;

namespace Corvane.Desktop.Input;

/// <summary>Reads raylib's keyboard and mouse once per frame: the window's own keys and the active headset's input.</summary>
internal sealed class DesktopControls : IDisposable
{
    private const float LookDegreesPerPixel = 0.25f;
    private const float ReachPerNotch = 0.1f;

    public bool NextHeadset { get; private set; }
    public bool ToggleHelp { get; private set; }
    public bool ToggleOverlay { get; private set; }

    /// <summary>The session keys pressed this frame, for the controlled headset's application.</summary>
    public IReadOnlyList<SessionCommand> Commands => _commands;

    private static readonly (KeyboardKey Key, SessionCommand Command)[] SessionKeys =
    [
        (KeyboardKey.C, SessionCommand.CreateRoom),
        (KeyboardKey.J, SessionCommand.JoinRoom),
        (KeyboardKey.P, SessionCommand.TogglePlacement),
        (KeyboardKey.V, SessionCommand.NextVisualization),
        (KeyboardKey.B, SessionCommand.TogglePassthroughDots),
        (KeyboardKey.M, SessionCommand.ToggleDirectional),
        (KeyboardKey.L, SessionCommand.LeaveRoom),
        (KeyboardKey.R, SessionCommand.ComeBack),
    ];

    private readonly List<SessionCommand> _commands = new();
    private readonly HashSet<KeyboardKey> _queuedPresses = [];
    private readonly RawButtonPresses? _rawPresses = RawButtonPresses.TryOpen();
    private readonly ButtonLatch _trigger = new();
    private readonly ButtonLatch _grip = new();

    /// <summary>The active view's input for this frame, given the view's place and its camera.</summary>
    public DesktopInput Read(ViewRect view, RenderCamera camera)
    {
        TakeQueuedPresses();
        NextHeadset = Pressed(KeyboardKey.Tab);
        ToggleHelp = Pressed(KeyboardKey.F1);
        ToggleOverlay = Pressed(KeyboardKey.O);
        _commands.Clear();
        foreach (var (key, command) in SessionKeys)
            if (Pressed(key)) _commands.Add(command);

        var walk = new Vector3(
            Axis(KeyboardKey.D, KeyboardKey.A),
            Axis(KeyboardKey.E, KeyboardKey.Q),
            Axis(KeyboardKey.W, KeyboardKey.S));
        var look = Vector2.Zero;
        bool looking = Raylib.IsMouseButtonDown(MouseButton.Right);
        if (looking) look = Raylib.GetMouseDelta() * LookDegreesPerPixel;

        var mouse = Raylib.GetMousePosition();
        MousePointer? pointer = null;
        if (!looking && view.Contains(mouse.X, mouse.Y))
        {
            var inView = new Vector2(mouse.X - view.X, mouse.Y - view.Y);
            var size = new Vector2(view.Width, view.Height);
            var direction = camera.DirectionThrough(inView, size);
            pointer = new MousePointer(Vector3.Transform(direction, Quaternion.Conjugate(camera.Rotation)), inView / size * 2f - Vector2.One);
        }

        _rawPresses?.Poll();
        // Presses elsewhere on the screen are not this window's.
        bool onWindow = Raylib.IsCursorOnScreen();
        int leftPresses = _rawPresses?.Take(RawButtonPresses.LeftButton) ?? 0;
        int middlePresses = _rawPresses?.Take(RawButtonPresses.MiddleButton) ?? 0;
        bool trigger = _trigger.Read(Raylib.IsMouseButtonDown(MouseButton.Left), Raylib.IsMouseButtonPressed(MouseButton.Left), onWindow ? leftPresses : 0);
        bool grip = _grip.Read(Raylib.IsKeyDown(KeyboardKey.G) || Raylib.IsMouseButtonDown(MouseButton.Middle),
            Pressed(KeyboardKey.G) || Raylib.IsMouseButtonPressed(MouseButton.Middle), onWindow ? middlePresses : 0);

        return new DesktopInput(walk, look, pointer, Raylib.GetMouseWheelMove() * ReachPerNotch, trigger, grip);
    }

    public void Dispose() => _rawPresses?.Dispose();

    /// <summary>
    /// A key pressed and released between two frames leaves no trace in raylib's key state, only in its queue of
    /// presses; this frame's presses are taken from both.
    /// </summary>
    private void TakeQueuedPresses()
    {
        _queuedPresses.Clear();
        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
            _queuedPresses.Add(key);
    }

    private bool Pressed(KeyboardKey key) => Raylib.IsKeyPressed(key) || _queuedPresses.Contains(key);

    private static float Axis(KeyboardKey positive, KeyboardKey negative) =>
        (Raylib.IsKeyDown(positive) ? 1f : 0f) - (Raylib.IsKeyDown(negative) ? 1f : 0f);
}
