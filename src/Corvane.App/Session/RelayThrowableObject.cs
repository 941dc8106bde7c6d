using System.Numerics;
using Corvane.Engine;
using Corvane.Platform.Xr;
using Corvane.Platform.Xr.Input;
using Corvane.Platform.Xr.Interaction;
using Corvane.Platform.Xr.Tracking;

namespace Corvane.App.Session;

/// <summary>
/// A grabbable networked object that can be thrown: when the last hand lets go, its physics body takes the
/// velocity of the faster controller, turned from tracking space into the world.
/// </summary>
public sealed class RelayThrowableObject : RelayGrabbableObject
{
    /// <summary>The camera rig's tracking space, found at the first run; without it a release is only reported.</summary>
    public Transform? trackingSpace;

    protected override void OnStart() => trackingSpace = World.Find(CameraRig.TrackingSpaceName)?.Transform;

    public override void OnPointerEventRaised(PointerEvent pointerEvent)
    {
        if (IsFirstGrab(pointerEvent)) OnGrabbed();
        else if (IsLastRelease(pointerEvent))
        {
            Log("Grabbable object ungrabbed");
            if (trackingSpace is not null) Throw(trackingSpace);
        }
    }

    /// <summary>The faster controller throws; at equal speeds the left one does. Without a physics body there is nothing to throw.</summary>
    private void Throw(Transform space)
    {
        if (GetComponent<PhysicsBody>() is not { } body) return;
        var input = World.Services.Get<IControllerInput>();
        var right = Vector3.Transform(input.GetLinearVelocity(Hand.Right), space.Rotation);
        var left = Vector3.Transform(input.GetLinearVelocity(Hand.Left), space.Rotation);
        var hand = right.Length() > left.Length() ? Hand.Right : Hand.Left;
        body.Velocity = hand == Hand.Right ? right : left;
        body.AngularVelocity = input.GetAngularVelocity(hand);
    }
}
