using Corvane.Engine;

namespace Corvane.Platform.Multiplayer;

/// <summary>
/// A scene object's identity on the multiplayer service: its view ID, its owner and creator, remote calls to the
/// copies of the object on the other members, and its state stream. A view placed in a scene gets a fixed
/// <see cref="ViewId"/> from 1 to <see cref="ViewIds.PerActor"/> − 1 when the scene is authored; a networked
/// object made with <see cref="IMultiplayerService.Instantiate"/> gets one allocated, in place from its first run.
/// </summary>
public sealed class NetworkView : Behaviour
{
    private int _viewId;
    private INetworkViewHost? _host;
    private IStreamObserver[] _discovered = [];
    private bool _created;

    /// <summary>The view's number, the same on every member.</summary>
    public int ViewId
    {
        get => _viewId;
        set
        {
            if (_viewId == value) return;
            _host?.Unregister(this);
            _viewId = value;
            if (_created && !IsDestroyed) Attach();
        }
    }

    /// <summary>
    /// The components whose state the owner streams, set with the template or scene. When none are set, every
    /// component of the object that implements <see cref="IStreamObserver"/> is streamed.
    /// </summary>
    public List<IStreamObserver> ObservedComponents { get; } = [];

    /// <summary>The actor number of the member that owns the view; 0 for a scene view that belongs to the room.</summary>
    public int OwnerActorNumber => _host?.OwnerOf(this) ?? 0;

    /// <summary>The actor number of the member that created the object; 0 for a scene view.</summary>
    public int CreatorActorNumber => _host?.CreatorOf(this) ?? 0;

    /// <summary>This client controls the view: it owns it, or it is the master and the view belongs to the room.</summary>
    public bool IsMine => _host?.IsMine(this) ?? false;

    public bool IsSceneView => ViewIds.IsSceneView(_viewId);

    /// <summary>Calls the <see cref="RemoteCallAttribute"/> method <paramref name="methodName"/> on this object's components at the targets.</summary>
    public void RPC(string methodName, RpcTarget target, params object?[] args)
    {
        if (_host is null)
        {
            World.Log.Warning($"NetworkView {_viewId} on {Name}: remote call {methodName} not sent: no multiplayer service");
            return;
        }
        _host.Rpc(this, methodName, target, args ?? [null]);
    }

    /// <summary>Asks to take the view over; granted unless it changed hands first. <see cref="OwnerActorNumber"/> follows the answer.</summary>
    public void RequestOwnership() => _host?.RequestOwnership(this);

    /// <summary>Hands the view to another member; only its owner (or the master, for a room's view) may.</summary>
    public void TransferOwnership(int actorNumber) => _host?.TransferOwnership(this, actorNumber);

    /// <summary>The components to stream: the observed ones, or else every stream observer on the object.</summary>
    public IReadOnlyList<IStreamObserver> StreamObservers
    {
        get
        {
            if (ObservedComponents.Count > 0) return ObservedComponents;
            if (!DiscoveredIsCurrent()) _discovered = GameObject.GetComponents<IStreamObserver>();
            return _discovered;
        }
    }

    /// <summary>Whether the observers found last are still exactly the object's live stream observers, in order (checked without allocating).</summary>
    private bool DiscoveredIsCurrent()
    {
        var components = GameObject.Components;
        int matched = 0;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not IStreamObserver observer || components[i].IsDestroyed) continue;
            if (matched == _discovered.Length || !ReferenceEquals(_discovered[matched], observer)) return false;
            matched++;
        }
        return matched == _discovered.Length;
    }

    protected override void OnCreate()
    {
        _created = true;
        Attach();
    }

    protected override void OnDestroy()
    {
        _host?.Unregister(this);
        _host = null;
    }

    private void Attach()
    {
        _host ??= World.Services.TryGet<INetworkViewHost>(out var host) ? host : null;
        if (_viewId != 0) _host?.Register(this);
    }

    public override string ToString() => $"NetworkView {_viewId} on {(IsDestroyed ? "a destroyed object" : Name)}";
}
