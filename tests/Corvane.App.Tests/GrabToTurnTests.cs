/*
 * Checks that a hand holding a Grabbable with GrabToTurn turns the object where it stands. Select
 * fixes the hand's starting point, and the Move after it gives the offset that becomes yaw or
 * pitch.
 */
using System.Numerics;
using Corvane.App.Volume;
using Corvane.Engine;
using Corvane.Platform.Xr;
using Corvane.Platform.Xr.Interaction;

namespace Corvane.App.Tests;

public class GrabToTurnTests
{
    /// <summary>
    /// A tenth of a metre makes 90 degrees: sideways gives yaw, upwards gives pitch. The row with
    /// -0.2 cannot show the direction, since -180 and 180 degrees are the same rotation.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0f, 0f, 90f)]
    [InlineData(-0.2f, 0f, 0f, 180f)]
    [InlineData(0f, 0.1f, 90f, 0f)]
    public void Moving_the_grabbing_hand_turns_the_object_in_place_instead_of_carrying_it(float right, float up, float pitchDegrees, float yawDegrees)
    {
        using var world = new World("turn", new WorldOptions { LogToConsole = false });
        var target = world.CreateObject("Root");
        target.Transform.Position = new Vector3(0f, 1.5f, 0.5f);
        var grabbable = target.AddComponent<Grabbable>();
        target.AddComponent<GrabToTurn>();
        world.Step(1f / 60f);

        var hand = new Vector3(0.05f, 1.45f, 0.4f);
        grabbable.ProcessPointerEvent(new PointerEvent(1, PointerEventType.Select, new Pose(hand, Quaternion.Identity)));
        // The view looks along +Z here (no camera: from the origin), so "right" is +X.
        grabbable.ProcessPointerEvent(new PointerEvent(1, PointerEventType.Move, new Pose(hand + new Vector3(right, up, 0f), Quaternion.CreateFromYawPitchRoll(1f, 0f, 0f))));

        Assert.Equal(new Vector3(0f, 1.5f, 0.5f), target.Transform.Position);
        // Up crossed with the level direction to the object gives +X, the pitch axis.
        var across = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, new Vector3(0f, 0f, 0.5f)));
        var expected = Quaternion.CreateFromAxisAngle(across, pitchDegrees * MathF.PI / 180f) * Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
        // A quaternion and its negative are the same rotation, hence the absolute value; the limit
        // allows about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, target.Transform.Rotation)) > 0.9999f, $"rotation {target.Transform.Rotation}, expected {expected}");
    }
}
