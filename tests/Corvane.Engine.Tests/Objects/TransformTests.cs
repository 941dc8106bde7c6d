/*
 * Checks how a Transform converts between local and world space and how parenting changes poses
 * and the object tree. World pose follows from the local pose and the parents, so moving a parent
 * moves its children. SetParent keeps the world pose unless told to keep the local one, and it
 * also updates the parent's Children and the world's RootObjects. The tests share one world field
 * and the AssertClose helper from RotationTests.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Tests.Support;
using static Corvane.Engine.Tests.Mathematics.RotationTests;

namespace Corvane.Engine.Tests.Objects;

public class TransformTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each one starts with an empty
    /// world.
    /// </summary>
    private readonly World _world = TestWorld.Create();

    [Fact]
    public void The_world_origin_seen_from_an_anchor_at_1_0_2_with_heading_90_is_2_0_minus_1()
    {
        var anchor = _world.CreateObject("anchor").Transform;
        anchor.Position = new Vector3(1f, 0f, 2f);
        anchor.EulerAngles = new Vector3(0f, 90f, 0f);

        // The origin lies at (-1, 0, -2) from the anchor. Undoing heading 90 sends X to Z and Z to
        // -X, which gives (2, 0, -1).
        AssertClose(new Vector3(2f, 0f, -1f), anchor.InverseTransformPoint(Vector3.Zero));
        AssertClose(Vector3.UnitX, anchor.Forward);
        AssertClose(-Vector3.UnitZ, anchor.Right);
    }

    [Fact]
    public void Aligning_a_rig_to_an_anchor_puts_the_anchor_at_the_origin()
    {
        // The rig moves to the origin seen from the anchor, turned by minus the anchor's heading.
        var rig = _world.CreateObject("rig").Transform;
        var anchor = _world.CreateObject("anchor").Transform;
        anchor.SetParent(rig);
        anchor.LocalPosition = new Vector3(1f, 0f, 2f);
        anchor.LocalEulerAngles = new Vector3(0f, 90f, 0f);

        // Target and heading must both be read before the rig moves, because the anchor is its
        // child and moves with it.
        var target = anchor.InverseTransformPoint(Vector3.Zero);
        float heading = anchor.EulerAngles.Y;
        rig.Position = target;
        rig.EulerAngles = new Vector3(0f, -heading, 0f);

        Assert.Equal(270f, rig.EulerAngles.Y, 2);
        AssertClose(new Vector3(2f, 0f, -1f), rig.Position);
        // Turning the anchor's local (1, 0, 2) by -90 gives (-2, 0, 1), and adding the rig's (2,
        // 0, -1) cancels it to zero.
        AssertClose(Vector3.Zero, anchor.Position);
        Assert.True(Rotations.Angle(Quaternion.Identity, anchor.Rotation) < 0.01f);
    }

    [Fact]
    public void Points_and_directions_convert_both_ways_through_a_scaled_rotated_hierarchy()
    {
        var parent = _world.CreateObject("parent").Transform;
        parent.Position = new Vector3(3f, 1f, -2f);
        parent.EulerAngles = new Vector3(10f, 45f, 20f);
        parent.LocalScale = new Vector3(2f, 2f, 2f);
        var child = _world.CreateObject("child").Transform;
        // The child's local pose is kept and then set below, so its values are relative to the
        // parent.
        child.SetParent(parent, worldPositionStays: false);
        child.LocalPosition = new Vector3(0.5f, -1f, 2f);
        child.LocalEulerAngles = new Vector3(0f, 30f, 0f);

        var point = new Vector3(0.3f, 0.7f, -1.1f);
        AssertClose(point, child.InverseTransformPoint(child.TransformPoint(point)));
        var direction = new Vector3(1f, 2f, 3f);
        AssertClose(direction, child.InverseTransformDirection(child.TransformDirection(direction)));
        // Directions are turned but not scaled: the length survives a parent scale of 2, whereas
        // points do take the scale.
        Assert.Equal(direction.Length(), child.TransformDirection(direction).Length(), 3);
        AssertClose(parent.TransformPoint(child.LocalPosition), child.Position);
        AssertClose(new Vector3(2f, 2f, 2f), child.LossyScale);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Parenting_keeps_either_the_world_pose_or_the_local_pose(bool worldPositionStays)
    {
        var parent = _world.CreateObject("parent").Transform;
        parent.Position = new Vector3(1f, 2f, 3f);
        parent.EulerAngles = new Vector3(0f, 90f, 0f);
        parent.LocalScale = new Vector3(2f, 2f, 2f);
        var child = _world.CreateObject("child").Transform;
        // The child is still a root here, so these world values are its local values as well.
        child.Position = new Vector3(4f, 0f, 0f);
        child.EulerAngles = new Vector3(0f, 30f, 0f);

        child.SetParent(parent, worldPositionStays);

        if (worldPositionStays)
        {
            AssertClose(new Vector3(4f, 0f, 0f), child.Position);
            Assert.Equal(30f, child.EulerAngles.Y, 2);
            // Keeping world size under a parent of scale 2 means the local scale has to become
            // 0.5.
            AssertClose(Vector3.One, child.LossyScale);
        }
        else
        {
            AssertClose(new Vector3(4f, 0f, 0f), child.LocalPosition);
            Assert.Equal(30f, child.LocalEulerAngles.Y, 2);
            // The local (4, 0, 0) is scaled to (8, 0, 0), turned to (0, 0, -8) and moved to (1, 2,
            // -5). The headings add up: 90 + 30 = 120.
            AssertClose(parent.TransformPoint(new Vector3(4f, 0f, 0f)), child.Position);
            Assert.Equal(120f, child.EulerAngles.Y, 2);
        }
        Assert.Same(parent, child.Parent);
        Assert.Contains(child, parent.Children);
        Assert.DoesNotContain(child.GameObject, _world.RootObjects);
    }

    [Fact]
    public void Unparenting_keeping_the_world_pose_returns_the_object_to_the_roots()
    {
        var parent = _world.CreateObject("parent").Transform;
        parent.Position = new Vector3(0f, 5f, 0f);
        var child = _world.CreateObject("child").Transform;
        child.SetParent(parent, worldPositionStays: false);
        child.LocalPosition = Vector3.UnitX;

        // Without a second argument the world pose is kept, so local (1, 0, 0) under a parent at
        // height 5 becomes (1, 5, 0).
        child.SetParent(null);

        AssertClose(new Vector3(1f, 5f, 0f), child.Position);
        Assert.Empty(parent.Children);
        Assert.Contains(child.GameObject, _world.RootObjects);
    }

    [Fact]
    public void Parenting_into_its_own_subtree_or_another_world_is_refused()
    {
        var a = _world.CreateObject("a").Transform;
        var b = _world.CreateObject("b").Transform;
        b.SetParent(a);
        // Either call would close a loop in the tree, so a transform is refused both its own child
        // and itself as parent.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        Assert.Throws<InvalidOperationException>(() => a.SetParent(a));

        using var other = TestWorld.Create("other");
        // A parent must belong to the same world as its child.
        Assert.Throws<InvalidOperationException>(() => other.CreateObject("c").Transform.SetParent(a));
    }

    [Fact]
    public void A_destroyed_object_cannot_be_parented_back_into_the_world()
    {
        var parent = _world.CreateObject("parent").Transform;
        var child = _world.CreateObject("child").Transform;
        child.SetParent(parent);
        var alive = _world.CreateObject("alive").Transform;
        GameObject.Destroy(parent.GameObject);
        // The step carries out the destruction, which takes the child along with its parent.
        _world.Step(TestWorld.Frame);

        Assert.Throws<InvalidOperationException>(() => child.SetParent(null));
        Assert.Throws<InvalidOperationException>(() => child.SetParent(alive));
        // A refused call must leave the tree as it was: the dead child appears neither among the
        // roots nor under the living parent.
        Assert.DoesNotContain(child.GameObject, _world.RootObjects);
        Assert.Empty(alive.Children);
    }

    [Fact]
    public void LookAt_turns_forward_to_the_target()
    {
        var eye = _world.CreateObject("eye").Transform;
        eye.Position = new Vector3(0f, 1f, 0f);
        // The target is at the same height, so the eye turns level towards -X, a heading of -90
        // that reads back as 270.
        eye.LookAt(new Vector3(-3f, 1f, 0f), Vector3.UnitY);
        AssertClose(-Vector3.UnitX, eye.Forward);
        AssertClose(Vector3.UnitY, eye.Up);
        Assert.Equal(270f, eye.EulerAngles.Y, 2);
    }
}
