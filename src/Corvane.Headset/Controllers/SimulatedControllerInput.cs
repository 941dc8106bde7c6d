/*
 * Answers the application's input queries straight from two controllers and keeps no button state
 * of its own. Button and velocity answers change only when a controller is sampled, so they hold
 * steady between samples, whereas a thumbstick value shows as soon as it is set. The three button
 * queries share one helper and differ only in which set of buttons they read.
 */
using System.Numerics;
using Corvane.Platform.Xr;
using Corvane.Platform.Xr.Input;

namespace Corvane.Headset.Controllers;

/// <summary>The controller input a headset offers the application: both controllers, always connected.</summary>
public sealed class SimulatedControllerInput : IControllerInput
{
    public SimulatedControllerInput()
    {
        Left = new SimulatedController(Hand.Left);
        Right = new SimulatedController(Hand.Right);
    }

    public SimulatedController Left { get; }
    public SimulatedController Right { get; }

    public SimulatedController this[Hand hand] => hand == Hand.Left ? Left : Right;

    public ControllerMask ActiveController => ControllerMask.Hands;

    public bool IsConnected(Hand hand) => true;

    public bool Get(RawButton buttons, ControllerMask controllers = ControllerMask.Active) =>
        Any(buttons, controllers, c => c.Held);

    public bool GetDown(RawButton buttons, ControllerMask controllers = ControllerMask.Active) =>
        Any(buttons, controllers, c => c.Down);

    public bool GetUp(RawButton buttons, ControllerMask controllers = ControllerMask.Active) =>
        Any(buttons, controllers, c => c.Up);

    public Vector2 GetThumbstick(Hand hand) => this[hand].Thumbstick;

    public Vector3 GetLinearVelocity(Hand hand) => this[hand].LinearVelocity;

    public Vector3 GetAngularVelocity(Hand hand) => this[hand].AngularVelocity;

    /// <summary>
    /// One matching button on one selected controller is enough; the rest need not be pressed. An
    /// empty button set therefore gives false.
    /// </summary>
    private bool Any(RawButton buttons, ControllerMask controllers, Func<SimulatedController, RawButton> state)
    {
        // Active is resolved to the hands here, because the tests below look only at the two hand
        // bits.
        if ((controllers & ControllerMask.Active) != 0)
            controllers |= ActiveController;
        return ((controllers & ControllerMask.LeftHand) != 0 && (state(Left) & buttons) != 0)
            || ((controllers & ControllerMask.RightHand) != 0 && (state(Right) & buttons) != 0);
    }
}
