using System.Numerics;
using Corvane.Engine;
using Corvane.Headset.Physical;
using Corvane.Platform.Xr;
using Corvane.Platform.Xr.Input;

namespace Corvane.Headset.Drivers;

/// <summary>
/// A driver that plays a list of steps, one after the other, each taking at least one frame:
/// walking, turning, looking, moving and aiming hands, pressing, holding and releasing buttons,
/// waiting. Positions are in the room's frame; hand offsets are relative to the wearer's head and
/// heading. Walking and turning carry the hands along.
/// </summary>
public sealed class ScriptedDriver : IInputDriver
{
    public const float WalkingSpeed = 1.2f;
    public const float TurningSpeed = 180f;

    private readonly Queue<Step> _steps = new();
    private Step? _current;

    /// <summary>True when every step has been played.</summary>
    public bool IsIdle => _current is null && _steps.Count == 0;

    public ScriptedDriver WalkTo(Vector3 roomPoint, float metresPerSecond = WalkingSpeed) =>
        Add((headset, dt) =>
        {
            var head = headset.Wearer.Head.Position;
            var target = roomPoint with { Y = head.Y };
            var toTarget = target - head;
            var distance = toTarget.Length();
            var stepLength = metresPerSecond * dt;
            var next = distance <= stepLength ? target : head + toTarget / distance * stepLength;
            MoveBody(headset.Wearer, headset.Wearer.Head with { Position = next });
            return next == target;
        });

    public ScriptedDriver TurnTo(float headingDegrees, float degreesPerSecond = TurningSpeed) =>
        Add((headset, dt) =>
        {
            var wearer = headset.Wearer;
            var current = wearer.Head.Heading;
            var remaining = ((headingDegrees - current) % 360f + 540f) % 360f - 180f;
            var turn = Math.Clamp(remaining, -degreesPerSecond * dt, degreesPerSecond * dt);
            var rotation = Pose.HeadingRotation(turn);
            MoveBody(wearer, wearer.Head with { Rotation = Quaternion.Normalize(rotation * wearer.Head.Rotation) });
            return MathF.Abs(remaining - turn) < 1e-3f;
        });

    /// <summary>Turns the head at once to face the point; the hands follow the change of heading.</summary>
    public ScriptedDriver LookAt(Vector3 roomPoint) =>
        Add((headset, _) =>
        {
            var head = headset.Wearer.Head;
            MoveBody(headset.Wearer, head with { Rotation = LookRotation(roomPoint - head.Position, head.Rotation) });
            return true;
        });

    /// <summary>Moves a hand in a straight line to an offset from the head (x right, y up, z forward), over the given time.</summary>
    public ScriptedDriver MoveHand(Hand hand, Vector3 offsetFromHead, float seconds = 0f)
    {
        Vector3? start = null;
        var elapsed = 0f;
        return Add((headset, dt) =>
        {
            var wearer = headset.Wearer;
            var body = wearer.BodyFrame;
            start ??= body.InverseTransformPoint(wearer.GetHand(hand).Position);
            elapsed += dt;
            var t = Progress(elapsed, seconds);
            var offset = Vector3.Lerp(start.Value, offsetFromHead, t);
            wearer.SetHand(hand, wearer.GetHand(hand) with { Position = body.TransformPoint(offset) });
            return t >= 1f;
        });
    }

    /// <summary>Moves a hand in a straight line to a point of the room, over the given time.</summary>
    public ScriptedDriver MoveHandTo(Hand hand, Vector3 roomPoint, float seconds = 0f)
    {
        Vector3? start = null;
        var elapsed = 0f;
        return Add((headset, dt) =>
        {
            var wearer = headset.Wearer;
            start ??= wearer.GetHand(hand).Position;
            elapsed += dt;
            var t = Progress(elapsed, seconds);
            wearer.SetHand(hand, wearer.GetHand(hand) with { Position = Vector3.Lerp(start.Value, roomPoint, t) });
            return t >= 1f;
        });
    }

    /// <summary>Points a hand (its forward axis, the pointing ray) at a point of the room.</summary>
    public ScriptedDriver AimHand(Hand hand, Vector3 roomPoint) =>
        Add((headset, _) =>
        {
            var pose = headset.Wearer.GetHand(hand);
            headset.Wearer.SetHand(hand, pose with { Rotation = LookRotation(roomPoint - pose.Position, pose.Rotation) });
            return true;
        });

    /// <summary>Presses and lets go: the buttons are down in one frame and up in the next.</summary>
    public ScriptedDriver Press(RawButton buttons) => ForEachController(buttons, (c, b) => c.Tap(b));

    public ScriptedDriver Hold(RawButton buttons) => ForEachController(buttons, (c, b) => c.SetButton(b, true));

    public ScriptedDriver Release(RawButton buttons) => ForEachController(buttons, (c, b) => c.SetButton(b, false));

    public ScriptedDriver Thumbstick(Hand hand, Vector2 deflection) =>
        Add((headset, _) =>
        {
            headset.Controllers[hand].Thumbstick = deflection;
            return true;
        });

    public ScriptedDriver Wait(float seconds)
    {
        var elapsed = 0f;
        return Add((_, dt) => Progress(elapsed += dt, seconds) >= 1f);
    }

    public ScriptedDriver WaitFrames(int frames)
    {
        var count = 0;
        return Add((_, _) => ++count >= frames);
    }

    /// <summary>Holds still, frame after frame, until <paramref name="condition"/> holds (checked once a frame).</summary>
    public ScriptedDriver WaitUntil(Func<bool> condition) => Add((_, _) => condition());

    /// <summary>Runs an action of the caller's as a step of its own, in order with the others.</summary>
    public ScriptedDriver Do(Action<SimulatedHeadset> action) =>
        Add((headset, _) =>
        {
            action(headset);
            return true;
        });

    public void Drive(SimulatedHeadset headset, float deltaTime)
    {
        _current ??= _steps.Count > 0 ? _steps.Dequeue() : null;
        if (_current is not null && _current(headset, deltaTime))
            _current = null;
    }

    /// <summary>How far along a timed step is, in [0, 1]; a hair short of the end counts as the end, so summed frame times do not add a frame.</summary>
    private static float Progress(float elapsed, float seconds)
    {
        if (seconds <= 0)
            return 1f;
        var t = elapsed / seconds;
        return t >= 1f - 1e-4f ? 1f : t;
    }

    private delegate bool Step(SimulatedHeadset headset, float deltaTime);

    private ScriptedDriver Add(Step step)
    {
        _steps.Enqueue(step);
        return this;
    }

    private ScriptedDriver ForEachController(RawButton buttons, Action<Controllers.SimulatedController, RawButton> act) =>
        Add((headset, _) =>
        {
            var left = buttons & RawButtons.LeftHandButtons;
            var right = buttons & RawButtons.RightHandButtons;
            if (left != RawButton.None) act(headset.Controllers.Left, left);
            if (right != RawButton.None) act(headset.Controllers.Right, right);
            return true;
        });

    /// <summary>Moves the head to a new pose and carries both hands with the body's change of place and heading.</summary>
    private static void MoveBody(Wearer wearer, Pose newHead)
    {
        var before = wearer.BodyFrame;
        wearer.Head = newHead;
        var carry = wearer.BodyFrame.Compose(before.Inverse());
        wearer.LeftHand = carry.Compose(wearer.LeftHand);
        wearer.RightHand = carry.Compose(wearer.RightHand);
    }

    /// <summary>A rotation facing along <paramref name="direction"/> with its up axis as near vertical as it goes.</summary>
    private static Quaternion LookRotation(Vector3 direction, Quaternion fallback) =>
        direction.LengthSquared() < 1e-12f ? fallback : Rotations.LookRotation(direction);
}
