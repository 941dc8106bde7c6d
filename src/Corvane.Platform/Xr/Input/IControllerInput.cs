using System.Numerics;

namespace Corvane.Platform.Xr.Input;

/// <summary>
/// The two hand controllers, sampled once per frame before the frame's behaviours run. "Down" and
/// "up" are true only in the frame in which the button changed.
/// </summary>
public interface IControllerInput
{
    /// <summary>The controllers in use now; <see cref="ControllerMask.Active"/> in a query stands for these.</summary>
    ControllerMask ActiveController { get; }

    bool IsConnected(Hand hand);

    /// <summary>Whether any of the buttons is held, on the asked controllers.</summary>
    bool Get(RawButton buttons, ControllerMask controllers = ControllerMask.Active);

    /// <summary>Whether any of the buttons went down this frame, on the asked controllers.</summary>
    bool GetDown(RawButton buttons, ControllerMask controllers = ControllerMask.Active);

    /// <summary>Whether any of the buttons went up this frame, on the asked controllers.</summary>
    bool GetUp(RawButton buttons, ControllerMask controllers = ControllerMask.Active);

    /// <summary>The thumbstick's deflection, each axis in [-1, 1]; +Y is forward.</summary>
    Vector2 GetThumbstick(Hand hand);

    /// <summary>The controller's linear velocity in tracking space, metres per second.</summary>
    Vector3 GetLinearVelocity(Hand hand);

    /// <summary>The controller's angular velocity in tracking space: axis times radians per second.</summary>
    Vector3 GetAngularVelocity(Hand hand);
}
