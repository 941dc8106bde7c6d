/*
 * Maps a hand to its button flags and controller mask through stateless lookups, so code written
 * once for either hand can build the arguments of an input query.
 */
namespace Corvane.Platform.Xr.Input;

/// <summary>Which hand a button belongs to, and the per-hand buttons by hand.</summary>
public static class RawButtons
{
    /// <summary>
    /// Shares no flag with the right-hand set, and the two together cover each named button, so a
    /// new button belongs in exactly one.
    /// </summary>
    public const RawButton LeftHandButtons = RawButton.X | RawButton.Y | RawButton.Start |
        RawButton.LeftIndexTrigger | RawButton.LeftHandTrigger | RawButton.LeftThumbstick;

    public const RawButton RightHandButtons = RawButton.A | RawButton.B |
        RawButton.RightIndexTrigger | RawButton.RightHandTrigger | RawButton.RightThumbstick;

    /// <summary>
    /// Any value other than Left falls to the right hand, here and in the lookups below.
    /// </summary>
    public static RawButton ButtonsOf(Hand hand) => hand == Hand.Left ? LeftHandButtons : RightHandButtons;

    public static RawButton IndexTrigger(Hand hand) =>
        hand == Hand.Left ? RawButton.LeftIndexTrigger : RawButton.RightIndexTrigger;

    public static RawButton HandTrigger(Hand hand) =>
        hand == Hand.Left ? RawButton.LeftHandTrigger : RawButton.RightHandTrigger;

    public static RawButton Thumbstick(Hand hand) =>
        hand == Hand.Left ? RawButton.LeftThumbstick : RawButton.RightThumbstick;

    /// <summary>
    /// Yields a fixed hand bit, never Active, so the result does not depend on which controllers
    /// are in use.
    /// </summary>
    public static ControllerMask MaskOf(Hand hand) => hand == Hand.Left ? ControllerMask.LeftHand : ControllerMask.RightHand;
}
