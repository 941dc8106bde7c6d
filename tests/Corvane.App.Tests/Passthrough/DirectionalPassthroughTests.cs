/*
 * Checks the directional mask, which opens towards a nearby user outside the viewer's field of
 * view. Two tests call the static Opening with transforms they place themselves and compare the
 * returned angle and the direction. The last one runs whole frames and reads what reached the
 * mask's material, first with the feature off and then with it on.
 */
using System.Numerics;
using Corvane.App.Passthrough;
using Corvane.App.Scenes;
using Corvane.Engine;

namespace Corvane.App.Tests.Passthrough;

public sealed class DirectionalPassthroughTests
{
    /// <summary>
    /// Offsets are in the camera's own space. 1.4 is half the multiplier of 2.8 and is reached in
    /// two ways: directly behind at 1 m, and closer at 0.5 m but only 95 degrees round. At 2 m the
    /// distance closes the mask whatever the angle.
    /// </summary>
    public static TheoryData<string, Vector3, float> Openings => new()
    {
        { "1 m straight ahead", new Vector3(0, 0, 1), 0f },
        { "1 m directly behind", new Vector3(0, 0, -1), 1.4f },
        { "0.5 m at 95 degrees", 0.5f * new Vector3(MathF.Sin(95f * MathF.PI / 180f), 0, MathF.Cos(95f * MathF.PI / 180f)), 1.4f },
        { "2 m behind", new Vector3(0, 0, -2), 0f },
        { "2 m to the side", new Vector3(2, 0, 0), 0f },
        { "at the camera", Vector3.Zero, 0f },
    };

    [Theory]
    [MemberData(nameof(Openings))]
    public void The_opening_is_the_angular_times_the_distance_factor_times_the_multiplier(string where, Vector3 headOffset, float opening)
    {
        using var world = new PassthroughWorld();
        world.Head.Position = new Vector3(1, 1.6f, 1);
        // The camera is moved and turned, so the expected direction matches only if it is given in
        // camera space and not in world space.
        world.Head.EulerAngles = new Vector3(0, 90, 0);
        var head = world.In(() => world.World.CreateObject("head").Transform);
        head.Position = world.Head.TransformPoint(headOffset);

        var actual = DirectionalPassthrough.Opening(world.Head, head, null, null, world.Manager, out var direction);

        Assert.True(MathF.Abs(opening - actual) < 1e-3f, $"{where}: expected {opening}, got {actual}");
        // Normalizing a zero vector gives NaN, so a head exactly at the camera is expected to
        // yield a zero direction.
        var expectedDirection = headOffset.Length() > 0 ? Vector3.Normalize(headOffset) : Vector3.Zero;
        Assert.True(Vector3.Distance(expectedDirection, direction) < 1e-4f, $"{where}: direction {direction}");
    }

    [Fact]
    public void A_hand_nearer_than_the_head_gives_the_direction_and_the_distance()
    {
        using var world = new PassthroughWorld();
        var (head, hand) = world.In(() => (world.World.CreateObject("head").Transform, world.World.CreateObject("hand").Transform));
        head.Position = new Vector3(0, 0, -1.4f);
        hand.Position = new Vector3(0.5f, 0, 0);

        var opening = DirectionalPassthrough.Opening(world.Head, head, hand, null, world.Manager, out var direction);

        Assert.Equal(Vector3.UnitX, direction);
        // The hand is 90 degrees round at 0.5 m, giving 70/150 of 2.8, about 1.307. The head, 1.4
        // m straight behind, would have given the direction (0, 0, -1).
        Assert.Equal(2.8f * (70f / 150f), opening, 3);
    }

    [Fact]
    public void The_mask_rides_with_the_camera_and_writes_only_a_closed_opening_while_switched_off()
    {
        using var world = new PassthroughWorld();
        world.Head.Position = new Vector3(0, 1.7f, 0);
        // The head is 1 m behind and the hands about 1.16 m away, so the head decides: direction
        // (0, 0, -1) and opening 1.4.
        var user = world.AddUser(new Vector3(0, 1.7f, -1), new Vector3(0.3f, 1.2f, -1), new Vector3(-0.3f, 1.2f, -1));
        world.Step();
        var mask = world.World.Find(PassthroughTemplates.DirectionalTemplate)!;
        var material = mask.GetComponent<MeshRenderer>()!.Material;

        Assert.Same(world.Head, mask.Transform.Parent);
        Assert.Equal(Vector3.Zero, mask.Transform.LocalPosition);
        Assert.Equal(0f, material.GetFloat(PassthroughProperties.MaskActivationRadians));
        // While off, the direction is not written at all, so the property does not exist on the
        // material yet.
        Assert.False(material.HasProperty(PassthroughProperties.MaskDirection));

        world.Manager.directional = true;
        world.Step();
        Assert.Equal(1.4f, material.GetFloat(PassthroughProperties.MaskActivationRadians), 3);
        Assert.Equal(new Vector4(0, 0, -1, 0), material.GetVector(PassthroughProperties.MaskDirection));
        Assert.Equal(0.3f, material.GetFloat(PassthroughProperties.MaskFeatherRadians));
        Assert.NotNull(user.Cutout);
    }
}
