using System.Numerics;
using Corvane.Engine;
using Corvane.Platform.Xr;

namespace Corvane.App.Anchors;

/// <summary>What one frame of following does to the rig.</summary>
public enum RigCorrectionKind
{
    /// <summary>The rig is where the anchor wants it (within rounding); it is left alone.</summary>
    None,

    /// <summary>A step toward the target, within the per-frame bounds.</summary>
    Blended,

    /// <summary>The whole correction at once: it was above the jump threshold.</summary>
    Jump,
}

/// <summary>
/// One frame's correction of an upright rig toward the pose its alignment anchor asks for. Sizes are what the wearer
/// sees: how far the world moves at the eye and how far it turns, so a blended step turns the rig about the eye.
/// </summary>
public readonly record struct RigCorrection(RigCorrectionKind Kind, Vector3 Position, float Heading, float Millimetres, float Degrees)
{
    /// <summary>Below these the rig is taken to be where it should be: rounding, not a correction.</summary>
    private const float SettledMillimetres = 0.01f;
    private const float SettledDegrees = 0.001f;

    /// <summary>
    /// The step from the rig's pose <paramref name="rig"/> toward <paramref name="target"/>, both upright, with the
    /// eye at <paramref name="eyeInRig"/> in the rig's frame.
    /// </summary>
    public static RigCorrection Toward(Pose rig, Pose target, Vector3 eyeInRig, AnchorFollowing bounds)
    {
        ArgumentNullException.ThrowIfNull(bounds);
        var rigHeading = rig.Heading;
        var targetHeading = target.Heading;
        var turn = Rotations.Wrap180(targetHeading - rigHeading);
        var eye = rig.TransformPoint(eyeInRig);
        var slide = target.TransformPoint(eyeInRig) - eye;
        var millimetres = slide.Length() * 1000f;
        var degrees = MathF.Abs(turn);

        if (millimetres <= SettledMillimetres && degrees <= SettledDegrees)
            return new(RigCorrectionKind.None, rig.Position, rigHeading, millimetres, degrees);
        if (millimetres > bounds.JumpMillimetres || degrees > bounds.JumpDegrees)
            return new(RigCorrectionKind.Jump, target.Position, targetHeading, millimetres, degrees);

        var heading = rigHeading + Math.Clamp(turn, -bounds.BlendDegreesPerFrame, bounds.BlendDegreesPerFrame);
        var step = millimetres > bounds.BlendMillimetresPerFrame ? slide * (bounds.BlendMillimetresPerFrame / millimetres) : slide;
        var position = eye + step - Vector3.Transform(eyeInRig, Pose.HeadingRotation(heading));
        return new(RigCorrectionKind.Blended, position, heading, millimetres, degrees);
    }
}
