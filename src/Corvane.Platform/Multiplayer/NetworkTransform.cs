using Corvane.Engine;

namespace Corvane.Platform.Multiplayer;

/// <summary>
/// Streams its object's world position and rotation from the owner to everybody else, applied as they arrive.
/// While another member drives the object, its physics body here is held out of the physics so the two do not
/// fight; it is handed back to the physics when this client takes the object over (unless something else, a
/// hand, holds it too).
/// </summary>
public sealed class NetworkTransform : Behaviour, IStreamObserver
{
    private NetworkView? _view;
    private PhysicsBody? _body;
    private bool _drivenRemotely;

    protected override void OnCreate()
    {
        _view = GetComponent<NetworkView>();
        _body = GetComponent<PhysicsBody>();
    }

    protected override void OnUpdate()
    {
        if (_view is null || _body is null) return;
        bool remote = !_view.IsMine;
        if (remote == _drivenRemotely) return;
        _drivenRemotely = remote;
        // Either way the body starts from rest at the pose last streamed: velocities of the other side's copy are stale.
        _body.Velocity = default;
        _body.AngularVelocity = default;
        if (remote) _body.Hold(this);
        else _body.Release(this);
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
