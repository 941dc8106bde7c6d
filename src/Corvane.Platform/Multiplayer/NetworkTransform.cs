using Corvane.Engine;

namespace Corvane.Platform.Multiplayer;

/// <summary>
/// Streams its object's world position and rotation from the owner to everybody else, applied as they arrive.
/// While another member drives the object, its physics body here is made kinematic so the two do not fight;
/// it is handed back to the physics when this client takes the object over.
/// </summary>
public sealed class NetworkTransform : Behaviour, IStreamObserver
{
    private NetworkView? _view;
    private PhysicsBody? _body;
    private bool _bodyWasKinematic;
    private bool _drivenRemotely;

    protected override void OnCreate()
    {
        _view = GetComponent<NetworkView>();
        _body = GetComponent<PhysicsBody>();
        if (_body is not null) _bodyWasKinematic = _body.IsKinematic;
    }

    protected override void OnUpdate()
    {
        if (_view is null || _body is null) return;
        bool remote = !_view.IsMine;
        if (remote == _drivenRemotely) return;
        _drivenRemotely = remote;
        _body.IsKinematic = remote || _bodyWasKinematic;
        if (remote)
        {
            _body.Velocity = default;
            _body.AngularVelocity = default;
        }
    }

    public void OnStreamUpdate(StateStream stream)
    {
        if (stream.IsWriting)
        {
            stream.Write(Transform.Position);
            stream.Write(Transform.Rotation);
        }
        else
        {
            Transform.Position = stream.ReadVector3();
            Transform.Rotation = stream.ReadQuaternion();
        }
    }
}
