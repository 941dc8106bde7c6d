using System.Numerics;
using Corvane.Headset;
using Corvane.Headset.Drivers;
using Corvane.Platform.Xr;
using Corvane.Platform.Xr.Input;

namespace Corvane.Desktop.Input;

/// <summary>
/// Moves a wearer from the keyboard and mouse: walking through the room, turning the head, and the right hand
/// held out along the mouse's ray (so the pointing ray is the mouse's ray) at an adjustable reach; the left
/// mouse button is the right index trigger, the grab key the right hand trigger. The controllers take their
/// velocities from the hands' movement. Without input the wearer stands still.
/// </summary>
public sealed class DesktopInputDriver : IInputDriver
{
    public const float WalkSpeed = 1.4f;
    public const float MinReach = 0.25f;
    public const float MaxReach = 3f;
    private const float MaxPitch = 85f;
    private const float WallMargin = 0.2f;
    private const float MinEyeHeight = 0.4f;

    private float? _yaw;
    private float _pitch;

    /// <summary>What the keyboard and mouse did this frame; the window sets it before the world steps.</summary>
    public DesktopInput Input { get; set; }

    /// <summary>How far in front of the eyes the right hand is held, in metres.</summary>
    public float Reach { get; private set; } = 0.45f;

    public void Drive(SimulatedHeadset headset, float deltaTime)
    {
        var input = Input;
        Input = input with { LookDegrees = Vector2.Zero, ReachChange = 0f };
        var wearer = headset.Wearer;
        if (_yaw is null)
        {
            _yaw = wearer.Head.Heading;
            _pitch = PitchOf(wearer.Head);
        }

        _yaw = (_yaw.Value + input.LookDegrees.X) % 360f;
        _pitch = Math.Clamp(_pitch + input.LookDegrees.Y, -MaxPitch, MaxPitch);
        var heading = Pose.HeadingRotation(_yaw.Value);
        var rotation = Quaternion.Normalize(heading * Quaternion.CreateFromAxisAngle(Vector3.UnitX, _pitch * MathF.PI / 180f));

        var before = wearer.BodyFrame;
        var step = Vector3.Transform(new Vector3(input.Walk.X, 0f, input.Walk.Z), heading) * WalkSpeed * deltaTime;
        var position = wearer.Head.Position + step + new Vector3(0f, input.Walk.Y * WalkSpeed * deltaTime, 0f);
        wearer.Head = new Pose(KeepInside(headset, position), rotation);
        var carry = wearer.BodyFrame.Compose(before.Inverse());
        wearer.LeftHand = carry.Compose(wearer.LeftHand);

        Reach = Math.Clamp(Reach + input.ReachChange, MinReach, MaxReach);
        if (input.PointDirectionInHead is { } pointing)
        {
            var direction = Vector3.Transform(pointing, rotation);
            wearer.RightHand = new Pose(wearer.Head.Position + direction * Reach, LookAlong(direction));
        }
        else
        {
            wearer.RightHand = carry.Compose(wearer.RightHand);
        }

        var right = headset.Controllers.Right;
        right.SetButton(RawButton.RightIndexTrigger, input.Trigger);
        right.SetButton(RawButton.RightHandTrigger, input.Grip);
    }

    private static Vector3 KeepInside(SimulatedHeadset headset, Vector3 position)
    {
        var (min, max) = headset.Room.FloorExtent();
        float ceiling = headset.Room.Ceiling.Pose.Position.Y;
        return new Vector3(
            Math.Clamp(position.X, min.X + WallMargin, max.X - WallMargin),
            Math.Clamp(position.Y, MinEyeHeight, MathF.Max(MinEyeHeight, ceiling - WallMargin)),
            Math.Clamp(position.Z, min.Y + WallMargin, max.Y - WallMargin));
    }

    private static float PitchOf(Pose head)
    {
        var forward = head.Forward;
        return -MathF.Asin(Math.Clamp(forward.Y, -1f, 1f)) * 180f / MathF.PI;
    }

    /// <summary>A rotation whose forward is <paramref name="direction"/>, its up kept as vertical as it can be.</summary>
    private static Quaternion LookAlong(Vector3 direction)
    {
        var heading = MathF.Atan2(direction.X, direction.Z);
        var pitch = -MathF.Asin(Math.Clamp(direction.Y, -1f, 1f));
        return Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch));
    }
}
