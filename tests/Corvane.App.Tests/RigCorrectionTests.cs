using System.Numerics;
using Corvane.App.Anchors;
using Corvane.Platform.Xr;

namespace Corvane.App.Tests;

public class RigCorrectionTests
{
    private static readonly AnchorFollowing Bounds = new();
    private static readonly Pose Rig = Pose.FromHeading(new Vector3(1.2f, 0, -0.7f), 250);
    private static readonly Vector3 Eye = new(0.3f, 1.6f, 2.1f);

    public static TheoryData<float, float, float, RigCorrectionKind> Cases => new()
    {
        // slide along x (mm), turn (°), expected kind
        { 0.004f, 0.0002f, 0f, RigCorrectionKind.None },
        { 0.8f, 0f, 0f, RigCorrectionKind.Blended },
        { 4.5f, 0f, 0f, RigCorrectionKind.Blended },
        { 0f, 0f, 0.015f, RigCorrectionKind.Blended },
        { 0f, 0f, -0.045f, RigCorrectionKind.Blended },
        { 3f, 2f, 0.04f, RigCorrectionKind.Blended },
        { 5.5f, 0f, 0f, RigCorrectionKind.Jump },
        { 0f, 0f, 0.06f, RigCorrectionKind.Jump },
        { 30f, -12f, -0.4f, RigCorrectionKind.Jump },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_blended_step_stays_within_its_bounds_at_the_eye_and_a_jump_lands_on_the_target(float xMm, float zMm, float turn,
        RigCorrectionKind expected)
    {
        // The target: the rig turned about the eye by the turn, then slid by the slide, as drift moves it.
        var eyeInWorld = Rig.TransformPoint(Eye);
        var rotation = Pose.HeadingRotation(turn);
        var aboutEye = new Pose(eyeInWorld - Vector3.Transform(eyeInWorld, rotation) + new Vector3(xMm, 0, zMm) / 1000f, rotation);
        var target = aboutEye.Compose(Rig);

        var correction = RigCorrection.Toward(Rig, target, Eye, Bounds);
        var moved = Pose.FromHeading(correction.Position, correction.Heading);

        Assert.Equal(expected, correction.Kind);
        var eyeStep = Vector3.Distance(moved.TransformPoint(Eye), eyeInWorld) * 1000f;
        var turned = MathF.Abs(Wrap180(correction.Heading - Rig.Heading));
        switch (expected)
        {
            case RigCorrectionKind.None:
                Assert.Equal(Rig.Position, correction.Position);
                break;
            case RigCorrectionKind.Blended:
                Assert.True(eyeStep <= Bounds.BlendMillimetresPerFrame + 1e-3f, $"the eye moved {eyeStep} mm in one frame");
                Assert.True(turned <= Bounds.BlendDegreesPerFrame + 1e-4f, $"the world turned {turned}° in one frame");
                break;
            case RigCorrectionKind.Jump:
                Assert.True(Vector3.Distance(target.Position, correction.Position) < 1e-5f);
                Assert.Equal(0f, Wrap180(correction.Heading - target.Heading), 3);
                break;
        }
    }

    [Fact]
    public void Blended_steps_reach_the_target_exactly_and_then_leave_the_rig_alone()
    {
        var target = Pose.FromHeading(Rig.Position + new Vector3(0.002f, 0, -0.001f), Rig.Heading + 0.045f);
        var rig = Rig;
        var frames = 0;
        RigCorrection correction;
        while ((correction = RigCorrection.Toward(rig, target, Eye, Bounds)).Kind != RigCorrectionKind.None)
        {
            Assert.Equal(RigCorrectionKind.Blended, correction.Kind);
            rig = Pose.FromHeading(correction.Position, correction.Heading);
            Assert.True(++frames < 20, "the blend does not converge");
        }

        Assert.InRange(frames, 3, 5); // 0.045° at 0.02° a frame
        Assert.True(Vector3.Distance(target.Position, rig.Position) < 2e-5f);
    }

    private static float Wrap180(float degrees)
    {
        degrees %= 360f;
        return degrees > 180f ? degrees - 360f : degrees <= -180f ? degrees + 360f : degrees;
    }
}
