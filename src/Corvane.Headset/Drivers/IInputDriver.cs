namespace Corvane.Headset.Drivers;

/// <summary>
/// Moves a headset's wearer and works its controllers. The headset calls its driver once per frame,
/// before it samples tracking and buttons, so whatever the driver does shows in that frame.
/// </summary>
public interface IInputDriver
{
    void Drive(SimulatedHeadset headset, float deltaTime);
}
