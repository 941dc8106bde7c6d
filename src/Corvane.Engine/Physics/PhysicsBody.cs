using System.Numerics;

namespace Corvane.Engine;

/// <summary>
/// A rigid body integrated once per frame (semi-implicit Euler): gravity, linear and angular velocity and
/// drag. It lands on the ground plane y = 0 with its lowest point (from the object's mesh bounds and scale,
/// or <see cref="BottomOffset"/>), bounces by <see cref="Bounciness"/>, slows by friction while touching the
/// ground and comes to rest. Kinematic bodies are moved only by code.
/// </summary>
public sealed class PhysicsBody : Behaviour
{
    /// <summary>Below this speed a body on the ground stops.</summary>
    public const float RestSpeed = 0.05f;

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

    /// <summary>Share of the downward speed kept when hitting the ground (0: no bounce).</summary>
    public float Bounciness { get; set; } = 0.2f;

    /// <summary>Fraction of sliding and spinning speed lost per second on the ground.</summary>
    public float GroundFriction { get; set; } = 4f;

    /// <summary>Distance from the pivot down to the body's lowest point; null derives it from the mesh bounds.</summary>
    public float? BottomOffset { get; set; }

    /// <summary>True while the body lies still on the ground.</summary>
    public bool IsResting { get; private set; }

    // Where the body came to rest: moved away from it (carried by a hand, driven over the network), it wakes.
    private Vector3 _restPosition;
    private Quaternion _restRotation;

    public bool IsGrounded { get; private set; }

    /// <summary>Changes the velocity by an impulse (newton-seconds).</summary>
    public void AddImpulse(Vector3 impulse)
    {
        Velocity += impulse / Math.Max(Mass, 1e-6f);
        IsResting = false;
    }

    internal override void Registered() => World.Physics.Register(this);

    internal void Integrate(float dt, Vector3 gravity, bool hasGround)
    {
        var velocity = Velocity;
        var angular = AngularVelocity;
        var transform = Transform;
        if (IsResting && velocity == Vector3.Zero && angular == Vector3.Zero && hasGround &&
            transform.Position == _restPosition && transform.Rotation == _restRotation) return;
        IsResting = false;

        if (UseGravity) velocity += gravity * dt;
        velocity *= Damping(Drag, dt);
        angular *= Damping(AngularDrag, dt);

        var position = transform.Position + velocity * dt;
        float speed = angular.Length();
        if (speed > 1e-6f)
            transform.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(angular / speed, speed * dt) * transform.Rotation);

        IsGrounded = false;
        if (hasGround)
        {
            float bottom = BottomOffset ?? MeshBottom();
            if (position.Y - bottom <= 0f)
            {
                position.Y = bottom;
                IsGrounded = true;
                if (velocity.Y < 0f) velocity.Y = -velocity.Y * Bounciness;
                if (velocity.Y < RestSpeed * 4f) velocity.Y = 0f;
                float friction = Damping(GroundFriction, dt);
                velocity.X *= friction;
                velocity.Z *= friction;
                angular *= friction;
                if (velocity.Length() < RestSpeed && angular.Length() < RestSpeed)
                {
                    velocity = Vector3.Zero;
                    angular = Vector3.Zero;
                    IsResting = true;
                }
            }
        }

        transform.Position = position;
        Velocity = velocity;
        AngularVelocity = angular;
        if (IsResting)
        {
            _restPosition = transform.Position;
            _restRotation = transform.Rotation;
        }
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

    private static float Damping(float perSecond, float dt) => perSecond <= 0f ? 1f : MathF.Max(0f, 1f - perSecond * dt);
}
