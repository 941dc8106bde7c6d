using System.Numerics;
using Corvane.Engine;
using Corvane.Platform.Xr.Interaction;

namespace Corvane.App.Volume;

/// <summary>
/// Makes a grab turn its object in place instead of carrying it: moving the grabbing hand sideways turns the
/// object about the vertical, moving it up or down tips it towards or away from the viewer. The object's
/// <see cref="Grabbable"/> carries it first; this puts it back where it was and turns it.
/// </summary>
public sealed class GrabToTurn : Behaviour
{
    /// <summary>How far the hand moves, in metres, for one whole turn.</summary>
    public float metresPerTurn = 0.4f;

    private Grabbable? _grabbable;
    private Vector3 _position;
    private Quaternion _startRotation;
    private Vector3 _startHand;
    private int _turningPoint = -1;

    protected override void OnEnable()
    {
        _grabbable = GetComponent<Grabbable>();
        if (_grabbable is not null) _grabbable.WhenPointerEventRaised += OnPointerEvent;
    }

    protected override void OnDisable()
    {
        if (_grabbable is not null) _grabbable.WhenPointerEventRaised -= OnPointerEvent;
        _turningPoint = -1;
    }

    private void OnPointerEvent(PointerEvent pointer)
    {
        switch (pointer.Type)
        {
            case PointerEventType.Select when _turningPoint < 0:
                _turningPoint = pointer.Identifier;
                _position = Transform.Position;
                _startRotation = Transform.Rotation;
                _startHand = pointer.Pose.Position;
                break;
            case PointerEventType.Move when pointer.Identifier == _turningPoint:
                Transform.SetPositionAndRotation(_position, TurnFor(pointer.Pose.Position - _startHand) * _startRotation);
                break;
            case PointerEventType.Unselect or PointerEventType.Cancel when pointer.Identifier == _turningPoint:
                _turningPoint = -1;
                break;
        }
    }

    /// <summary>The turn for a hand movement: sideways about world up, up and down about the horizontal across the view.</summary>
    private Quaternion TurnFor(Vector3 handMovement)
    {
        var eye = World.MainCamera?.Transform.Position ?? Vector3.Zero;
        var towardObject = _position - eye;
        var across = Vector3.Cross(Vector3.UnitY, towardObject with { Y = 0f });
        across = across.LengthSquared() > 1e-8f ? Vector3.Normalize(across) : Vector3.UnitX;
        float radiansPerMetre = 2f * MathF.PI / metresPerTurn;
        float sideways = Vector3.Dot(handMovement, across);
        float upward = handMovement.Y;
        return Quaternion.CreateFromAxisAngle(across, upward * radiansPerMetre)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitY, sideways * radiansPerMetre);
    }
}
