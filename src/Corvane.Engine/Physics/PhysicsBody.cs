using System.Numerics;

namespace Corvane.Engine;

/// <summary>
/// A rigid body integrated once per frame (semi-implicit Euler): gravity, linear and angular velocity and
/// drag. It lands on the ground plane with its lowest point (from the object's mesh bounds and scale, or
/// <see cref="BottomOffset"/>) and meets the world's static box colliders as a sphere of
/// <see cref="CollisionRadius"/>; on every contact it bounces by <see cref="Bounciness"/>, slides with friction
/// on surfaces that carry it, tips from an edge or a corner onto a face and comes to rest. Fast bodies take several smaller steps, so they do not pass
/// through a thin box. Kinematic bodies, and bodies that code holds (a hand carrying it, the network driving
/// it), are moved only by code.
/// </summary>
public sealed class PhysicsBody : Behaviour
{
    /// <summary>Below this speed a body on the ground stops.</summary>
    public const float RestSpeed = 0.05f;

    /// <summary>A contact normal at least this steep carries the body: friction and rest apply there.</summary>
    private const float SupportingNormalY = 0.7f;

    private const int MaxSubsteps = 16;

    /// <summary>How fast a body lying on an edge or a corner tips over onto a face, in radians per second.</summary>
    private const float TippingSpeed = 6f;

    /// <summary>A tilt below this many radians counts as lying flat.</summary>
    private const float FlatAngle = 1e-3f;

    private readonly List<object> _holders = new();

    public Vector3 Velocity { get; set; }

    /// <summary>Angular velocity in radians per second about world axes.</summary>
    public Vector3 AngularVelocity { get; set; }

    public bool UseGravity { get; set; } = true;
    public bool IsKinematic { get; set; }
    public float Mass { get; set; } = 1f;

    /// <summary>Fraction of linear velocity lost per second (on the ground, friction adds to it).</summary>
    public float Drag { get; set; }

    /// <summary>Fraction of angular velocity lost per second (on the ground, friction adds to it).</summary>
    public float AngularDrag { get; set; } = 0.05f;

    /// <summary>Share of the speed into a surface kept when hitting it (0: no bounce).</summary>
    public float Bounciness { get; set; } = 0.2f;

    /// <summary>Fraction of sliding and spinning speed lost per second on the ground.</summary>
    public float GroundFriction { get; set; } = 4f;

    /// <summary>Distance from the pivot down to the body's lowest point; null derives it from the mesh bounds.</summary>
    public float? BottomOffset { get; set; }

    /// <summary>Radius of the sphere the body meets box colliders as; null takes the smallest half extent of the mesh bounds.</summary>
    public float? CollisionRadius { get; set; }

    /// <summary>True while the body lies still on the ground or a box.</summary>
    public bool IsResting { get; private set; }

    public bool IsGrounded { get; private set; }

    /// <summary>Held by code that moves the body itself; physics leaves it alone until every holder lets go.</summary>
    public bool IsHeld => _holders.Count > 0;

    /// <summary>Moved by the physics this frame: neither kinematic nor held.</summary>
    public bool IsSimulated => !IsKinematic && _holders.Count == 0;

    // Where the body came to rest: moved away from it (carried by a hand, driven over the network), or with the
    // ground or the colliders changed under it, it wakes.
    private Vector3 _restPosition;
    private Quaternion _restRotation;
    private int _restObstacles;

    /// <summary>Changes the velocity by an impulse (newton-seconds).</summary>
    public void AddImpulse(Vector3 impulse)
    {
        Velocity += impulse / Math.Max(Mass, 1e-6f);
        IsResting = false;
    }

    /// <summary>Takes the body out of the physics on behalf of <paramref name="holder"/>; holding twice counts once.</summary>
    public void Hold(object holder)
    {
        ArgumentNullException.ThrowIfNull(holder);
        if (!_holders.Contains(holder)) _holders.Add(holder);
    }

    /// <summary>The holder lets go; the body falls again once nobody holds it.</summary>
    public void Release(object holder) => _holders.Remove(holder);

    internal override void Registered() => World.Physics.Register(this);

    internal void Integrate(float dt, PhysicsWorld physics)
    {
        var transform = Transform;
        if (IsResting && Velocity == Vector3.Zero && AngularVelocity == Vector3.Zero && _restObstacles == physics.ObstacleRevision &&
            transform.Position == _restPosition && transform.Rotation == _restRotation) return;
        IsResting = false;

        float radius = CollisionRadius ?? MeshRadius();
        float travel = (Velocity + physics.Gravity * dt).Length() * dt;
        int steps = radius > 0f ? Math.Clamp((int)MathF.Ceiling(travel / radius), 1, MaxSubsteps) : 1;
        float step = dt / steps;
        for (int i = 0; i < steps && !IsResting; i++) Substep(step, physics, radius);

        if (IsResting)
        {
            _restPosition = transform.Position;
            _restRotation = transform.Rotation;
            _restObstacles = physics.ObstacleRevision;
        }
    }

    private void Substep(float dt, PhysicsWorld physics, float radius)
    {
        var transform = Transform;
        var velocity = Velocity;
        var angular = AngularVelocity;
        if (UseGravity) velocity += physics.Gravity * dt;
        velocity *= Damping(Drag, dt);
        angular *= Damping(AngularDrag, dt);

        var position = transform.Position + velocity * dt;
        float spin = angular.Length();
        if (spin > 1e-6f)
            transform.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(angular / spin, spin * dt) * transform.Rotation);

        bool supported = false;
        IsGrounded = false;
        if (physics.HasGround)
        {
            float bottom = BottomOffset ?? MeshBottom();
            if (position.Y - bottom <= physics.GroundHeight)
            {
                position.Y = physics.GroundHeight + bottom;
                IsGrounded = true;
                supported = true;
                Bounce(ref velocity, Vector3.UnitY);
            }
        }

        if (radius > 0f)
        {
            var colliders = physics.AllColliders;
            for (int i = 0; i < colliders.Count; i++)
            {
                var box = colliders[i];
                if (!box.IsActiveAndEnabled || ReferenceEquals(box.GameObject, GameObject)) continue;
                if (!Touches(box, ref position, radius, out var normal)) continue;
                Bounce(ref velocity, normal);
                supported |= normal.Y >= SupportingNormalY;
            }
        }

        if (supported)
        {
            float friction = Damping(GroundFriction, dt);
            var up = velocity.Y;
            velocity *= friction;
            velocity.Y = up;
            angular *= friction;
            bool flat = TipOntoFace(dt);
            if (flat && velocity.Length() < RestSpeed && angular.Length() < RestSpeed)
            {
                velocity = Vector3.Zero;
                angular = Vector3.Zero;
                IsResting = true;
            }
        }

        transform.Position = position;
        Velocity = velocity;
        AngularVelocity = angular;
    }

    /// <summary>
    /// Turns a body that lies on an edge or a corner towards the face nearest to facing down, as gravity tips it
    /// over; true once it lies flat.
    /// </summary>
    private bool TipOntoFace(float dt)
    {
        var rotation = Transform.Rotation;
        var down = Vector3.Zero;
        float lowest = float.MaxValue;
        for (int axis = 0; axis < 3; axis++)
        {
            for (int sign = -1; sign <= 1; sign += 2)
            {
                var local = Vector3.Zero;
                local[axis] = sign;
                var world = Vector3.Transform(local, rotation);
                if (world.Y < lowest)
                {
                    lowest = world.Y;
                    down = world;
                }
            }
        }
        var axisOfTurn = Vector3.Cross(down, -Vector3.UnitY);
        float sine = axisOfTurn.Length();
        float angle = MathF.Atan2(sine, Vector3.Dot(down, -Vector3.UnitY));
        if (angle < FlatAngle || sine < 1e-9f) return true;
        float turn = MathF.Min(angle, TippingSpeed * dt);
        Transform.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(axisOfTurn / sine, turn) * rotation);
        return angle - turn < FlatAngle;
    }

    /// <summary>Pushes the sphere at <paramref name="position"/> out of the box; the normal points from the box to the sphere.</summary>
    private static bool Touches(BoxCollider box, ref Vector3 position, float radius, out Vector3 normal)
    {
        var closest = box.ClosestPoint(position, out bool inside, out var insideNormal);
        if (inside)
        {
            normal = insideNormal;
            position = closest + normal * radius;
            return true;
        }
        var offset = position - closest;
        float distance = offset.Length();
        if (distance >= radius || distance < 1e-9f)
        {
            normal = default;
            return false;
        }
        normal = offset / distance;
        position = closest + normal * radius;
        return true;
    }

    /// <summary>Turns the speed into the surface back out by the bounciness; a bounce too small to see is dropped.</summary>
    private void Bounce(ref Vector3 velocity, Vector3 normal)
    {
        float into = Vector3.Dot(velocity, normal);
        if (into < 0f) velocity -= normal * (into * (1f + Bounciness));
        float away = Vector3.Dot(velocity, normal);
        if (away < RestSpeed * 4f) velocity -= normal * away;
    }

    private float MeshBottom()
    {
        var mesh = GetComponent<MeshFilter>()?.Mesh;
        if (mesh is null) return 0f;
        var bounds = mesh.Bounds;
        var scale = Transform.LossyScale;
        // The lowest corner of the rotated, scaled bounds.
        var rotation = Transform.Rotation;
        float lowest = float.MaxValue;
        for (int corner = 0; corner < 8; corner++)
        {
            var offset = new Vector3(
                (corner & 1) == 0 ? -bounds.Extents.X : bounds.Extents.X,
                (corner & 2) == 0 ? -bounds.Extents.Y : bounds.Extents.Y,
                (corner & 4) == 0 ? -bounds.Extents.Z : bounds.Extents.Z);
            float y = Vector3.Transform((bounds.Center + offset) * scale, rotation).Y;
            lowest = MathF.Min(lowest, y);
        }
        return -lowest;
    }

    private float MeshRadius()
    {
        var mesh = GetComponent<MeshFilter>()?.Mesh;
        if (mesh is null) return 0f;
        var extents = Vector3.Abs(mesh.Bounds.Extents * Transform.LossyScale);
        return MathF.Min(extents.X, MathF.Min(extents.Y, extents.Z));
    }

    private static float Damping(float perSecond, float dt) => perSecond <= 0f ? 1f : MathF.Max(0f, 1f - perSecond * dt);
}
