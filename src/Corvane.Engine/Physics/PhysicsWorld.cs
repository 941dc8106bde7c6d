using System.Numerics;

namespace Corvane.Engine;

/// <summary>The physics of one world: gravity, the ground plane at y = 0 and the bodies integrated every frame.</summary>
public sealed class PhysicsWorld
{
    private readonly World _world;
    private readonly List<PhysicsBody> _bodies = new();

    internal PhysicsWorld(World world) => _world = world;

    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Whether bodies land on the ground plane y = 0.</summary>
    public bool HasGround { get; set; } = true;

    public int BodyCount => _bodies.Count;

    internal void Register(PhysicsBody body) => _bodies.Add(body);

    internal void Step(float deltaTime)
    {
        if (deltaTime <= 0f) return;
        int count = _bodies.Count;
        for (int i = 0; i < count; i++)
        {
            var body = _bodies[i];
            if (body.IsActiveAndEnabled && !body.IsKinematic) body.Integrate(deltaTime, Gravity, HasGround);
        }
    }

    internal void Compact() => _bodies.RemoveAll(static b => b.IsDestroyed);
}
