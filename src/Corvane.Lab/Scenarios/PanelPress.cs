using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Platform.Xr;
using Corvane.Platform.Xr.Input;

namespace Corvane.Lab.Scenarios;

/// <summary>
/// Presses a button on a world-space panel the way a user does: the wearer steps in front of the panel, points
/// the right controller's ray at the button, pulls the index trigger and goes back to where they stood, so the
/// wearers who press the same panel do not end up standing inside each other. The press reaches the button through
/// the ray and the panel's pointer, so it raises the same click as a user's (the run makes the headsets'
/// canvases the ray's target when it boots them).
/// </summary>
public static class PanelPress
{
    /// <summary>How far in front of a panel the wearer stands to press it.</summary>
    private const float StandingDistance = 0.6f;

    private static readonly Vector3 RaisedRightHand = new(0.2f, -0.2f, 0.3f);

    /// <summary>Queues the press on the headset's scripted driver; it plays over the next frames.</summary>
    public static void Queue(LabHeadset headset, Button button)
    {
        var worldToRoom = headset.World.Headset.WorldToPhysical;
        var target = worldToRoom.TransformPoint(button.Transform.Position);
        var canvas = button.GameObject.GetComponentInParent<Canvas>() ?? throw new InvalidOperationException($"{button.Name} is not on a canvas.");
        var facing = worldToRoom.TransformDirection(canvas.Transform.Forward);
        var stand = target - Vector3.Normalize(facing with { Y = 0 }) * StandingDistance;
        var before = headset.World.Headset.Wearer.Head;

        headset.Driver
            .WalkTo(stand)
            .LookAt(target)
            .MoveHand(Hand.Right, RaisedRightHand)
            .AimHand(Hand.Right, target)
            .WaitFrames(2)
            .Press(RawButton.RightIndexTrigger)
            .WaitFrames(2)
            .WalkTo(before.Position)
            .TurnTo(before.Heading);
    }

    /// <summary>The button of that name on an anchor's panel.</summary>
    public static Button ButtonOf(Component anchor, string buttonName) =>
        anchor.Transform.FindChild(buttonName)?.GameObject.GetComponent<Button>()
        ?? throw new InvalidOperationException($"{anchor.Name} has no button {buttonName}.");
}
