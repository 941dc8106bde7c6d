using System.Numerics;
using Corvane.Engine;

namespace Corvane.App.Passthrough;

/// <summary>
/// A passthrough mask that rides with the local viewer's camera and opens toward the nearest tracked part of one
/// co-located user, when that user is close and away from the middle of the view — someone beside or behind.
/// Switched by the manager's <c>directional</c>; every tuning value is the manager's.
/// </summary>
public sealed class DirectionalPassthrough : Behaviour
{
    /// <summary>The mask's renderer, configured on the template.</summary>
    public MeshRenderer? mesh;

    /// <summary>The renderer's own material instance, taken at the first run.</summary>
    public Material? mat;

    public Transform? head;
    public Transform? left;
    public Transform? right;

    private readonly Collaborator<CoLocatedPassthroughManager> _manager;

    public DirectionalPassthrough() => _manager = new(this);

    public void Init(Transform? head, Transform? left, Transform? right)
    {
        this.head = head;
        this.left = left;
        this.right = right;
    }

    protected override void OnStart()
    {
        if (World.MainCamera is { } camera)
        {
            Transform.SetParent(camera.Transform, worldPositionStays: true);
            Transform.LocalRotation = Quaternion.Identity;
            Transform.LocalPosition = Vector3.Zero;
        }
        mat = mesh!.Material;
    }

    protected override void OnUpdate() => UpdateMask();

    /// <summary>The frame update: writes the opening toward the user's nearest part, or a closed one.</summary>
    public void UpdateMask()
    {
        var manager = _manager.Value;
        if (!head.IsAlive() || manager is null || !manager.directional)
        {
            mat!.SetFloat(PassthroughProperties.MaskActivationRadians, 0f);
            return;
        }
        var opening = Opening(Transform, head, left, right, manager, out var direction);
        mat!.SetVector(PassthroughProperties.MaskDirection, new Vector4(direction, 0f));
        mat.SetFloat(PassthroughProperties.MaskActivationRadians, opening);
        mat.SetFloat(PassthroughProperties.MaskFeatherRadians, manager.feather);
    }

    /// <summary>
    /// The opening toward the nearest of the three parts, seen from <paramref name="camera"/>: the angular factor
    /// (0 inside the centre angle, 1 at centre + wide angle) times the distance factor (far distance / e − near
    /// distance, within 0…1), times the multiplier. <paramref name="direction"/> is the unit direction in the
    /// camera's axes.
    /// </summary>
    public static float Opening(Transform camera, Transform head, Transform? left, Transform? right,
        CoLocatedPassthroughManager manager, out Vector3 direction)
    {
        var c = camera.Position;
        var target = head.Position;
        if (left.IsAlive() && Vector3.Distance(left.Position, c) < Vector3.Distance(target, c)) target = left.Position;
        if (right.IsAlive() && Vector3.Distance(right.Position, c) < Vector3.Distance(target, c)) target = right.Position;

        var o = target - c;
        var angle = VectorAngles.Degrees(AvatarPassthrough.Normalize(o), camera.Forward);
        var l = camera.InverseTransformDirection(o);
        var e = l.Length();
        var a = Math.Clamp((angle - manager.centerAngle) / manager.wideAngle, 0f, 1f);
        var g = Math.Clamp(manager.farDistance / e - manager.nearDistance, 0f, 1f);
        direction = AvatarPassthrough.Normalize(l);
        return manager.multiplier * (a * g);
    }
}
