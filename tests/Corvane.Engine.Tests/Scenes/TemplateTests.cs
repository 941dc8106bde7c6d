/*
 * Checks what objects built from templates look like to their own components and to the caller. A
 * template is registered under a name with a function, which either fills a given object or
 * creates one itself, and Instantiate runs it and applies pose and parent. The Configured
 * component records what its creation hook sees, which makes the order of these steps observable.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Tests.Support;
using static Corvane.Engine.Tests.Mathematics.RotationTests;

namespace Corvane.Engine.Tests.Scenes;

public class TemplateTests
{
    /// <summary>Reads its configured field and its pose in its creation hook, as scene components do.</summary>
    private sealed class Configured : Behaviour
    {
        public string label = "";
        public string SeenLabel { get; private set; } = "unset";
        public Vector3 SeenPosition { get; private set; }
        public Transform? SeenParent { get; private set; }

        protected override void OnCreate()
        {
            SeenLabel = label;
            SeenPosition = Transform.Position;
            SeenParent = Transform.Parent;
        }
    }

    [Fact]
    public void Instantiating_runs_creation_hooks_at_once_with_fields_and_pose_in_place()
    {
        using var world = TestWorld.Create();
        world.Templates.Register("anchor", gameObject =>
        {
            // The label is assigned after AddComponent returns, yet OnCreate must see it. The hook
            // therefore has to wait until the build function is done and the pose and parent are
            // set.
            gameObject.AddComponent<Configured>().label = "from template";
            var canvas = world.CreateObject("Canvas");
            canvas.Transform.SetParent(gameObject.Transform, worldPositionStays: false);
            canvas.AddComponent<Probe>();
        });
        var root = world.CreateObject("root").Transform;
        // The parent is offset so that the two meanings of the position differ: the clone must be
        // at (1, 2, 3) in world space, not at (11, 2, 3).
        root.Position = new Vector3(10f, 0f, 0f);

        var clone = world.Templates.Instantiate("anchor", new Vector3(1f, 2f, 3f), Rotations.FromEuler(0f, 90f, 0f), root);

        var configured = clone.GetComponent<Configured>()!;
        Assert.Equal("from template", configured.SeenLabel);
        AssertClose(new Vector3(1f, 2f, 3f), configured.SeenPosition);
        Assert.Same(root, configured.SeenParent);
        AssertClose(new Vector3(1f, 2f, 3f), clone.Transform.Position);
        Assert.Equal(90f, clone.Transform.EulerAngles.Y, 2);
        // Both lines carry frame 0: no step has run, so the child's hooks were called within
        // Instantiate.
        Assert.Equal(["0:Canvas.Create", "0:Canvas.Enable"], HookJournal.In(world).Lines);
        Assert.NotNull(clone.GetComponentInChildren<Probe>());
    }

    [Fact]
    public void Each_instance_is_a_separate_object_and_unknown_names_fail_clearly()
    {
        using var world = TestWorld.Create();
        // The function names no world, so the count of root objects below also shows that the
        // cubes end up in this one.
        var template = world.Templates.Register("cube", () => GameObject.CreatePrimitive(PrimitiveType.Cube, "cube"));
        var a = template.Instantiate(Vector3.Zero, Quaternion.Identity);
        var b = template.Instantiate(Vector3.One, Quaternion.Identity);
        Assert.NotSame(a, b);
        Assert.Equal(2, world.RootObjects.Count(o => o.Name == "cube"));
        Assert.Throws<KeyNotFoundException>(() => world.Templates.Instantiate("nope"));
    }
}
