using System.Numerics;

namespace Corvane.Engine;

/// <summary>
/// The physics of one world: gravity, the ground plane, the static box colliders and the bodies integrated
/// every frame. Bodies and colliders are visited in the order they were made, so a run with a fixed frame time
/// comes out the same every time.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly List<PhysicsBody> _bodies = new();
    private readonly List<BoxCollider> _colliders = new();
    private bool _hasGround = true;
    private float _groundHeight;
    private int _obstacleRevision;

    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Whether bodies land on the ground plane at <see cref="GroundHeight"/>; a change wakes resting bodies.</summary>
    public bool HasGround
    {
        get => _hasGround;
        set
        {
            if (_hasGround == value) return;
            _hasGround = value;
            _obstacleRevision++;
        }
    }

    /// <summary>The height of the ground plane in the world frame; a change wakes resting bodies.</summary>
    public float GroundHeight
    {
        get => _groundHeight;
        set
        {
            if (_groundHeight == value) return;
            _groundHeight = value;
            _obstacleRevision++;
        }
    }

    public int BodyCount => _bodies.Count;

    /// <summary>Changes whenever the ground or the set of colliders changes: a resting body looks again.</summary>
    internal int ObstacleRevision => _obstacleRevision;

    internal IReadOnlyList<BoxCollider> AllColliders => _colliders;

    internal void Register(PhysicsBody body) => _bodies.Add(body);

    internal void Register(BoxCollider collider)
    {
        _colliders.Add(collider);
        ObstaclesChanged();
    }

    internal void ObstaclesChanged() => _obstacleRevision++;

    internal void Step(float deltaTime)
    {
        if (deltaTime <= 0f) return;
        int count = _bodies.Count;
        for (int i = 0; i < count; i++)
        {
            var body = _bodies[i];
            if (body.IsActiveAndEnabled && body.IsSimulated) body.Integrate(deltaTime, this);
        }
    }

    internal void Compact()
    {
        _bodies.RemoveAll(static b => b.IsDestroyed);
        if (_colliders.RemoveAll(static c => c.IsDestroyed) > 0) _obstacleRevision++;
    }
}
