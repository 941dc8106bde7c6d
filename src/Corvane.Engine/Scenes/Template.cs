using System.Numerics;

namespace Corvane.Engine;

/// <summary>A named factory of objects. Instantiating runs the creation hooks of the new components at once, after the pose is set.</summary>
public sealed class Template
{
    private readonly Func<GameObject> _build;

    internal Template(World world, string name, Func<GameObject> build)
    {
        World = world;
        Name = name;
        _build = build;
    }

    public World World { get; }
    public string Name { get; }

    /// <summary>A new object at the pose its factory gives it.</summary>
    public GameObject Instantiate() => Build(static (_, _) => { }, default);

    /// <summary>A new object at a world pose, optionally under <paramref name="parent"/>.</summary>
    public GameObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Build(static (gameObject, pose) =>
        {
            if (pose.Parent is not null) gameObject.Transform.SetParent(pose.Parent, worldPositionStays: false);
            gameObject.Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
        }, new Pose(position, rotation, parent));

    private GameObject Build(Action<GameObject, Pose> place, Pose pose)
    {
        using var current = World.MakeCurrent();
        using var creation = World.DeferCreation();
        var gameObject = _build() ?? throw new InvalidOperationException($"Template {Name} built no object.");
        if (!ReferenceEquals(gameObject.World, World)) throw new InvalidOperationException($"Template {Name} built its object in another world.");
        place(gameObject, pose);
        return gameObject;
    }

    private readonly record struct Pose(Vector3 Position, Quaternion Rotation, Transform? Parent);
}
