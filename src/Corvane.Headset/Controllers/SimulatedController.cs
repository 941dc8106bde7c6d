using System.Numerics;
using Corvane.Platform.Xr;
using Corvane.Platform.Xr.Input;

namespace Corvane.Headset.Controllers;

/// <summary>
/// One hand controller. Drivers set its button levels and thumbstick; once per frame the headset
/// samples it, which makes the frame's held/down/up sets and its velocities from the tracked motion.
/// </summary>
public sealed class SimulatedController
{
    private RawButton _levels;
    private RawButton _taps;
    private Pose? _previousPose;
    private Vector2 _thumbstick;

    public SimulatedController(Hand hand) => Hand = hand;

    public Hand Hand { get; }

    public RawButton Held { get; private set; }
    public RawButton Down { get; private set; }
    public RawButton Up { get; private set; }

    /// <summary>Linear velocity in tracking space, m/s, from the last two samples.</summary>
    public Vector3 LinearVelocity { get; private set; }

    /// <summary>Angular velocity in tracking space, axis times rad/s, from the last two samples.</summary>
    public Vector3 AngularVelocity { get; private set; }

    public Vector2 Thumbstick
    {
        get => _thumbstick;
        set => _thumbstick = Vector2.Clamp(value, -Vector2.One, Vector2.One);
    }

    /// <summary>Holds or releases buttons of this controller from the next sample on.</summary>
    public void SetButton(RawButton buttons, bool pressed)
    {
        CheckOwnButtons(buttons);
        _levels = pressed ? _levels | buttons : _levels & ~buttons;
    }

    /// <summary>A short press: held in the next sample and released in the one after, however soon it is released.</summary>
    public void Tap(RawButton buttons)
    {
        CheckOwnButtons(buttons);
        _taps |= buttons;
    }

    internal void Sample(Pose trackedPose, float deltaTime)
    {
        var held = _levels | _taps;
        _taps = RawButton.None;
        Down = held & ~Held;
        Up = Held & ~held;
        Held = held;

        if (_previousPose is { } previous && deltaTime > 0)
        {
            LinearVelocity = (trackedPose.Position - previous.Position) / deltaTime;
            AngularVelocity = AngularVelocityBetween(previous.Rotation, trackedPose.Rotation, deltaTime);
        }
        else
        {
            LinearVelocity = Vector3.Zero;
            AngularVelocity = Vector3.Zero;
        }
        _previousPose = trackedPose;
    }

    private static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float deltaTime)
    {
        var delta = Quaternion.Normalize(to * Quaternion.Conjugate(from));
        if (delta.W < 0)
            delta = Quaternion.Negate(delta);
        var axis = new Vector3(delta.X, delta.Y, delta.Z);
        var sinHalf = axis.Length();
        if (sinHalf < 1e-7f)
            return Vector3.Zero;
        var angle = 2f * MathF.Atan2(sinHalf, delta.W);
        return axis / sinHalf * (angle / deltaTime);
    }

    private void CheckOwnButtons(RawButton buttons)
    {
        if ((buttons & ~RawButtons.ButtonsOf(Hand)) != 0)
            throw new ArgumentException($"{buttons & ~RawButtons.ButtonsOf(Hand)} is not on the {Hand.ToString().ToLowerInvariant()} controller.", nameof(buttons));
    }
}
