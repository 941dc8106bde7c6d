using System.Numerics;
using Corvane.Engine;

namespace Corvane.Engine.Tests.Mathematics;

public class RotationTests
{
    private const float Tolerance = 1e-3f;

    [Theory]
    [InlineData(0f, 90f, 0f, 0f, 0f, 1f, 1f, 0f, 0f)]   // heading +90 turns forward to right
    [InlineData(0f, -90f, 0f, 0f, 0f, 1f, -1f, 0f, 0f)] // heading -90 turns forward to left
    [InlineData(90f, 0f, 0f, 0f, 0f, 1f, 0f, -1f, 0f)]  // pitch +90 turns forward down
    [InlineData(0f, 0f, 90f, 1f, 0f, 0f, 0f, 1f, 0f)]   // roll +90 turns right to up
    [InlineData(0f, 90f, 90f, 1f, 0f, 0f, 0f, 1f, 0f)]  // roll first, then heading: right goes up and stays up
    [InlineData(90f, 90f, 0f, 0f, 0f, 1f, 0f, -1f, 0f)] // pitch first, then heading: forward points down
    public void Euler_angles_turn_vectors_in_the_left_handed_frame(float x, float y, float z, float vx, float vy, float vz, float ex, float ey, float ez)
    {
        // In the last row, pitch 90 turns forward (0, 0, 1) to (0, -1, 0), and the heading then
        // turns it about its own line, so it stays down.
        var turned = Rotations.FromEuler(new Vector3(x, y, z)).Rotate(new Vector3(vx, vy, vz));
        AssertClose(new Vector3(ex, ey, ez), turned);
    }

    [Theory]
    [InlineData(0f, -90f, 0f, 0f, 270f, 0f)]
    [InlineData(0f, 450f, 0f, 0f, 90f, 0f)]
    [InlineData(-30f, 0f, 0f, 330f, 0f, 0f)]
    [InlineData(10f, 20f, 30f, 10f, 20f, 30f)]
    [InlineData(0f, 0f, -45f, 0f, 0f, 315f)]
    [InlineData(350f, 359f, 1f, 350f, 359f, 1f)]
    public void Euler_angles_read_back_in_0_to_360(float x, float y, float z, float ex, float ey, float ez)
    {
        // Angles are wrapped by whole turns: -90 reads back as 270 and 450 as 90.
        var read = Rotations.ToEuler(Rotations.FromEuler(new Vector3(x, y, z)));
        AssertClose(new Vector3(ex, ey, ez), read);
    }

    [Fact]
    public void Euler_read_back_rebuilds_the_same_rotation_for_many_angles()
    {
        // A fixed seed gives the same 500 cases on each run, so a failure can be repeated.
        var random = new WorldRandom(7);
        for (int i = 0; i < 500; i++)
        {
            var angles = new Vector3(random.Range(-180f, 180f), random.Range(-360f, 360f), random.Range(-360f, 360f));
            var rotation = Rotations.FromEuler(angles);
            var back = Rotations.ToEuler(rotation);
            Assert.InRange(back.X, 0f, 360f);
            Assert.InRange(back.Y, 0f, 360f);
            Assert.InRange(back.Z, 0f, 360f);
            // Angles beyond a quarter turn of pitch have a second form: (170, 0, 0) is the same
            // rotation as (10, 180, 180). The angle between the rotations is therefore compared,
            // not the numbers.
            Assert.True(Rotations.Angle(rotation, Rotations.FromEuler(back)) < 0.05f, $"{angles} read back as {back}");
        }
    }

    [Fact]
    public void Straight_up_or_down_reads_back_without_roll()
    {
        // At pitch 90, heading and roll turn about the same line, so the split between them is
        // arbitrary; ToEuler must put the whole turn into heading.
        var rotation = Rotations.FromEuler(new Vector3(90f, 30f, 0f));
        var back = Rotations.ToEuler(rotation);
        Assert.True(Rotations.Angle(rotation, Rotations.FromEuler(back)) < 0.05f);
        Assert.Equal(0f, back.Z, 3);
    }

    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 90f)]
    [InlineData(0f, 0f, -1f, 0f, 180f)]
    [InlineData(0f, -1f, 1f, 45f, 0f)]
    public void LookRotation_points_forward_along_the_direction(float fx, float fy, float fz, float pitch, float heading)
    {
        var rotation = Rotations.LookRotation(new Vector3(fx, fy, fz), Vector3.UnitY);
        // The direction need not have length 1: (0, -1, 1) is normalized here for the comparison.
        // It points halfway down, which reads as pitch +45.
        AssertClose(Vector3.Normalize(new Vector3(fx, fy, fz)), rotation.Rotate(Vector3.UnitZ));
        var euler = Rotations.ToEuler(rotation);
        Assert.Equal(pitch, euler.X, 2);
        Assert.Equal(heading, euler.Y, 2);
    }

    [Fact]
    public void LookRotation_with_up_parallel_to_forward_still_points_forward()
    {
        // Up and forward on one line leave the turn about forward undefined, so only the forward
        // direction is checked.
        var rotation = Rotations.LookRotation(Vector3.UnitY, Vector3.UnitY);
        AssertClose(Vector3.UnitY, rotation.Rotate(Vector3.UnitZ));
    }

    [Fact]
    public void AngleAxis_about_up_matches_heading()
    {
        Assert.True(Rotations.Angle(Rotations.AngleAxis(90f, Vector3.UnitY), Rotations.FromEuler(0f, 90f, 0f)) < 1e-3f);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(180f, 180f)]
    [InlineData(-180f, 180f)]
    [InlineData(190f, -170f)]
    [InlineData(-190f, 170f)]
    [InlineData(350f, -10f)]
    [InlineData(725f, 5f)]
    public void Wrap180_gives_the_signed_turn_in_the_half_open_range(float degrees, float expected)
    {
        Assert.Equal(expected, Rotations.Wrap180(degrees), 3);
    }

    internal static void AssertClose(Vector3 expected, Vector3 actual)
    {
        // This is plain distance with no wrapping, so 0 and 360 degrees count as different when
        // the vectors hold angles.
        Assert.True(Vector3.Distance(expected, actual) < Tolerance, $"expected {expected}, got {actual}");
    }
}
