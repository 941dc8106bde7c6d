using System.Numerics;
using Corvane.Engine.UI;
using Corvane.Headset;
using Corvane.Headset.Drivers;
using Corvane.Platform.Xr;
using Corvane.Platform.Xr.Input;
using Corvane.Platform.Xr.Interaction;

namespace Corvane.Desktop.Input;

/// <summary>
/// Moves a wearer from the keyboard and mouse: walking through the room and turning the head; the right hand
/// held out below and to the right of the eyes, moving with the mouse and aimed at what the cursor shows (the
/// nearest panel or grabbable object under it, or a point two metres away), so its pointing ray rests where the
/// cursor is. The wheel reaches the hand further out along that aim, so it can reach an object the cursor shows; the
/// grab key pressed while the cursor is on a grabbable object reaches the hand out to it at once. The left mouse
/// button is the right index trigger, the grab key the right hand trigger; the controllers take their velocities from
/// the hands' movement. Without input the wearer stands still.
/// </summary>
internal sealed class DesktopInputDriver : IInputDriver
{
    public const float WalkSpeed = 1.4f;
    /// <summary>Far enough to reach an object across the largest shipped room.</summary>
    public const float MaxExtraReach = 8f;
    private const float AimDistance = 2f;
    private const float MaxPitch = 85f;
    private const float WallMargin = 0.2f;
    private const float MinEyeHeight = 0.4f;

    /// <summary>Where the right hand rests relative to the head (x right, y up, z forward), and how far the mouse moves it.</summary>
    private static readonly Vector3 HandBase = new(0.18f, -0.28f, 0.35f);
    private static readonly Vector2 HandTravel = new(0.22f, 0.16f);

    private float? _yaw;
    private float _pitch;
    private bool _gripWasHeld;

    /// <summary>What the keyboard and mouse did this frame; the window sets it before the world steps.</summary>
    public DesktopInput Input { get; set; }

    /// <summary>How much further than its resting place the right hand reaches along its aim, in metres.</summary>
    public float ExtraReach { get; private set; }

    /// <summary>The grabbable object the cursor is on (its ray passes within the object's grab radius), nearest first; none off the view.</summary>
    public Grabbable? PointedGrabbable { get; private set; }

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

        ExtraReach = Math.Clamp(ExtraReach + input.ReachChange, 0f, MaxExtraReach);
        bool grabPressed = input.Grip && !_gripWasHeld;
        _gripWasHeld = input.Grip;
        if (input.Pointer is { } pointer) wearer.RightHand = AimedHand(headset, pointer, grabPressed);
        else
        {
            PointedGrabbable = null;
            wearer.RightHand = carry.Compose(wearer.RightHand);
        }

        var right = headset.Controllers.Right;
        right.SetButton(RawButton.RightIndexTrigger, input.Trigger);
        right.SetButton(RawButton.RightHandTrigger, input.Grip);
    }

    /// <summary>
    /// The right hand moved by the mouse and aimed at the point the cursor shows, in the room's frame. A grab pressed
    /// while the cursor is on a grabbable object the hand does not reach sets the reach to where the object is.
    /// </summary>
    private Pose AimedHand(SimulatedHeadset headset, MousePointer pointer, bool grabPressed)
    {
        var head = headset.Wearer.Head;
        var direction = head.TransformDirection(pointer.DirectionInHead);
        var headInWorld = headset.HeadInWorld;
        var rayInWorld = headInWorld.TransformDirection(pointer.DirectionInHead);
        var hit = UiRaycaster.Raycast(headset.World, headInWorld.Position, rayInWorld);
        var pointed = NearestGrabbable(headset, headInWorld.Position, rayInWorld);
        // A panel in front of the object hides it from the cursor.
        PointedGrabbable = pointed is { } p && (hit is null || p.Along < hit.Distance) ? p.Grabbable : null;
        // The nearer of the panel and the object under the cursor, however far; a point ahead when there is neither.
        var distance = hit is null && pointed is null ? AimDistance : MathF.Min(hit?.Distance ?? float.MaxValue, pointed?.Along ?? float.MaxValue);
        var target = head.Position + direction * distance;
        var offset = HandBase + new Vector3(pointer.InView.X * HandTravel.X, -pointer.InView.Y * HandTravel.Y, 0f);
        var hand = head.TransformPoint(offset);
        var aim = Vector3.Normalize(target - hand);
        if (grabPressed && PointedGrabbable is not null)
        {
            float toTarget = Vector3.Distance(hand, target);
            if (MathF.Abs(toTarget - ExtraReach) > PointedGrabbable.GrabRadius) ExtraReach = Math.Clamp(toTarget, 0f, MaxExtraReach);
        }
        return new Pose(hand + aim * ExtraReach, LookAlong(aim));
    }

    /// <summary>The nearest grabbable object whose grab radius the ray passes within, and how far along the ray it lies; or none.</summary>
    private static (Grabbable Grabbable, float Along)? NearestGrabbable(SimulatedHeadset headset, Vector3 origin, Vector3 direction)
    {
        (Grabbable Grabbable, float Along)? nearest = null;
        foreach (var grabbable in InteractionRegistry.For(headset.World).Grabbables)
        {
            var toObject = grabbable.Transform.Position - origin;
            float along = Vector3.Dot(toObject, direction);
            if (along <= 0f || (toObject - direction * along).Length() > grabbable.GrabRadius) continue;
            if (nearest is null || along < nearest.Value.Along) nearest = (grabbable, along);
        }
        return nearest;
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

    private static float PitchOf(Pose head) => -MathF.Asin(Math.Clamp(head.Forward.Y, -1f, 1f)) * 180f / MathF.PI;

    /// <summary>A rotation whose forward is <paramref name="direction"/>, its up kept as vertical as it can be.</summary>
    private static Quaternion LookAlong(Vector3 direction)
    {
        var heading = MathF.Atan2(direction.X, direction.Z);
        var pitch = -MathF.Asin(Math.Clamp(direction.Y, -1f, 1f));
        return Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch));
    }
}
