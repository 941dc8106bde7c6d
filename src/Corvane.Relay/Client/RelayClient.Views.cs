/*
 * Ties view IDs to the live views of this world and to their owner, creator and template. Local
 * creation, remote creation and the mirroring of a joined room all build objects through
 * Materialize, and DestroyRoomObject takes them down. NetworkView components come in through the
 * INetworkViewHost methods, while session events drive the private handlers. All of them share one
 * table of entries, which Entry fills and Forget empties.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Platform.Multiplayer;
using Corvane.Relay.Protocol;
using Corvane.Relay.Protocol.Events;
using Corvane.Relay.Protocol.Operations;

namespace Corvane.Relay.Client;

/// <summary>Network views, networked objects, remote calls and ownership.</summary>
public sealed partial class RelayClient
{
    /// <summary>
    /// Holds the same entries as _viewList: this one finds them by ID, the list is for walking
    /// them. Change both together, through Entry and Forget.
    /// </summary>
    private readonly Dictionary<int, ViewEntry> _views = [];
    private readonly List<ViewEntry> _viewList = [];
    private int _nextObjectNumber = 1;

    /// <summary>
    /// Builds the object here at once and then tells the room, so the caller does not wait for the
    /// server. If the server refuses, the Refused handler destroys the object again by its view ID.
    /// </summary>
    public GameObject? Instantiate(string templateName, Vector3 position, Quaternion rotation)
    {
        if (!InRoom)
        {
            _world.Log.Warning($"RelayClient: {templateName} not created: not in a room");
            return null;
        }
        if (!_world.Templates.Contains(templateName))
        {
            _world.Log.Error($"RelayClient: {templateName} not created: no template of that name");
            return null;
        }
        if (!Pose.CanTravel(position, rotation))
        {
            _world.Log.Error($"RelayClient: {templateName} not created: position {position} and rotation {rotation} are not a finite pose");
            return null;
        }
        int actor = _session.LocalActorNumber;
        int viewId;
        // Each actor numbers its objects within its own block of IDs, so members can create
        // objects without agreeing on IDs first. If PerActor were 1000, actor 3 would start at
        // 3001; IDs already in the table are skipped.
        do viewId = actor * ViewIds.PerActor + _nextObjectNumber++;
        while (_views.ContainsKey(viewId));
        // The counter can run past the end of the block, and such an ID would no longer belong to
        // this actor.
        if (ViewIds.ActorOf(viewId) != actor)
        {
            _world.Log.Error($"RelayClient: {templateName} not created: this member has used up its view IDs");
            return null;
        }
        var pose = new Pose(position, Quaternion.Normalize(rotation));
        var gameObject = Materialize(new ObjectRecord(viewId, templateName, actor, actor, pose));
        // Sent only after the local build succeeded, so a broken template is not announced to the
        // room.
        if (gameObject is not null) _session.SendInRoom(new Instantiate(viewId, templateName, pose).Write);
        return gameObject;
    }

    public bool Destroy(GameObject networkedObject)
    {
        var view = networkedObject.GetComponent<NetworkView>();
        if (view is null || !_views.TryGetValue(view.ViewId, out var entry) || !entry.IsNetworkedObject)
        {
            _world.Log.Warning($"RelayClient: {networkedObject.Name} is not a networked object");
            return false;
        }
        // Compares the owner directly instead of asking Controls, so being master client is not
        // enough to destroy an object.
        if (entry.Owner != LocalActorNumber)
        {
            _world.Log.Warning($"RelayClient: {networkedObject.Name} not destroyed: it belongs to actor {entry.Owner}");
            return false;
        }
        _session.SendInRoom(new Destroy(entry.ViewId).Write);
        DestroyRoomObject(entry.ViewId);
        return true;
    }

    void INetworkViewHost.Register(NetworkView view)
    {
        // Finds the entry that already exists if the ID's owner or object became known before the
        // view did; otherwise starts a new one.
        var entry = Entry(view.ViewId);
        if (entry.View is { } other && other != view && other.IsAlive())
            _world.Log.Warning($"RelayClient: view ID {view.ViewId} is on both {other.Name} and {view.Name}; {view.Name} takes it");
        entry.View = view;
    }

    void INetworkViewHost.Unregister(NetworkView view)
    {
        // A view whose ID was taken over by another must not detach its successor.
        if (!_views.TryGetValue(view.ViewId, out var entry) || entry.View != view) return;
        entry.View = null;
        // An entry with an owner outlives its view, so the ownership is still known if a view with
        // this ID registers again.
        if (!entry.IsNetworkedObject && entry.Owner == 0) Forget(entry);
    }

    int INetworkViewHost.OwnerOf(NetworkView view) => _views.TryGetValue(view.ViewId, out var e) ? e.Owner : 0;

    int INetworkViewHost.CreatorOf(NetworkView view) => _views.TryGetValue(view.ViewId, out var e) ? e.Creator : 0;

    /// <summary>
    /// InRoom is tested first because Controls does not check it for an entry that has an owner.
    /// </summary>
    bool INetworkViewHost.IsMine(NetworkView view) => InRoom && _views.TryGetValue(view.ViewId, out var e) && Controls(e);

    void INetworkViewHost.Rpc(NetworkView view, string methodName, RpcTarget target, object?[] args)
    {
        string call = RemoteCallInvoker.Describe(methodName, args);
        if (string.IsNullOrEmpty(methodName) || !Enum.IsDefined(target))
        {
            _world.Log.Error($"RelayClient: remote call {call} with target {target} cannot be sent");
            return;
        }
        // All arguments are checked before anything is sent or run, so a call with one bad
        // argument has no effect anywhere. The error text relies on IsSupported accepting null.
        foreach (var arg in args)
        {
            if (!ValueCodec.IsSupported(arg))
            {
                _world.Log.Error($"RelayClient: remote call {call} not sent: a {arg!.GetType().Name} argument cannot travel");
                return;
            }
        }
        if (!InRoom)
        {
            _world.Log.Warning($"RelayClient: remote call {call} not sent: not in a room");
            return;
        }
        // All and AllBuffered both run here and are sent. MasterClient runs here without being
        // sent when this client is the master, and is only sent otherwise; the remaining targets
        // are only sent.
        bool runHere = target is RpcTarget.All or RpcTarget.AllBuffered || (target == RpcTarget.MasterClient && IsMasterClient);
        if (!(target == RpcTarget.MasterClient && IsMasterClient))
            _session.SendInRoom(w => Rpc.Write(w, view.ViewId, target, methodName, args));
        if (!runHere) return;
        // The caller may be outside the pump, so the world is made current here; RunRemoteCall
        // relies on the pump for that.
        using var current = _world.MakeCurrent();
        if (!RemoteCallInvoker.Invoke(view.GameObject, methodName, args, new RemoteCallInfo(LocalActorNumber), _world.Log))
            _world.Log.Warning($"RelayClient: no [RemoteCall] method {call} on {view.Name}");
    }

    void INetworkViewHost.RequestOwnership(NetworkView view)
    {
        if (!InRoom || !_views.TryGetValue(view.ViewId, out var entry)) return;
        if (entry.Owner == LocalActorNumber) return;
        // Sends the owner as this client sees it. Nothing changes locally until the session
        // reports the new owner to SetOwner.
        _session.SendInRoom(new RequestOwnership(view.ViewId, entry.Owner).Write);
    }

    void INetworkViewHost.TransferOwnership(NetworkView view, int actorNumber)
    {
        if (!InRoom || actorNumber <= 0) return;
        _session.SendInRoom(new TransferOwnership(view.ViewId, actorNumber).Write);
    }

    /// <summary>
    /// Makes the world match the room just joined: objects already here (after a rejoin) stay, missing ones are
    /// created, and networked objects the room no longer holds are destroyed.
    /// </summary>
    private void MirrorRoomObjects(Joined joined)
    {
        var inRoom = joined.Objects.Select(o => o.ViewId).ToHashSet();
        // ToList takes a copy, because DestroyRoomObject removes entries from the list being
        // walked.
        foreach (var entry in _viewList.Where(e => e.IsNetworkedObject && !inRoom.Contains(e.ViewId)).ToList())
            DestroyRoomObject(entry.ViewId);
        foreach (var entry in _viewList.Where(e => !e.IsNetworkedObject).ToList())
        {
            // Owners from before the join are cleared first, so a scene view missing from
            // SceneOwners ends up with no owner.
            entry.Owner = 0;
            if (entry.View is null) Forget(entry);
        }
        // Entry also keeps the owner of a scene view that has not registered yet.
        foreach (var owner in joined.SceneOwners) Entry(owner.ViewId).Owner = owner.Owner;

        _nextObjectNumber = 1;
        foreach (var obj in joined.Objects)
        {
            // Resumes numbering after this actor's highest surviving object. If PerActor were
            // 1000, finding 3007 for actor 3 would make the next number 8.
            if (ViewIds.ActorOf(obj.ViewId) == joined.LocalActor)
                _nextObjectNumber = Math.Max(_nextObjectNumber, obj.ViewId % ViewIds.PerActor + 1);
            if (_views.TryGetValue(obj.ViewId, out var entry) && entry.View.IsAlive() && entry.Template == obj.Template)
            {
                entry.Owner = obj.Owner;
                entry.Creator = obj.Creator;
            }
            else CreateRemoteObject(obj);
        }
    }

    private void CreateRemoteObject(ObjectRecord obj)
    {
        if (_views.TryGetValue(obj.ViewId, out var existing) && existing.View.IsAlive())
        {
            _world.Log.Warning($"RelayClient: view {obj.ViewId} exists here already; {obj.Template} not created again");
            return;
        }
        if (!_world.Templates.Contains(obj.Template))
        {
            _world.Log.Error($"RelayClient: actor {obj.Creator} created {obj.Template}, a template this world does not have");
            return;
        }
        Materialize(obj);
    }

    /// <summary>Creates a networked object from its template and gives its view the object's identity.</summary>
    private GameObject? Materialize(ObjectRecord obj)
    {
        var entry = Entry(obj.ViewId);
        entry.Template = obj.Template;
        entry.Owner = obj.Owner;
        entry.Creator = obj.Creator;
        GameObject gameObject;
        try
        {
            gameObject = _world.Templates.Instantiate(obj.Template, obj.Pose.Position, obj.Pose.Rotation);
        }
        catch (Exception e)
        {
            _world.Log.Error($"RelayClient: template {obj.Template} failed to build: {e}");
            // The entry was filled in before the build, so each failure has to remove it again or
            // the ID would stay taken.
            Forget(entry);
            return null;
        }
        var view = gameObject.GetComponent<NetworkView>() ?? gameObject.GetComponentInChildren<NetworkView>(includeInactive: true);
        if (view is null)
        {
            _world.Log.Error($"RelayClient: template {obj.Template} has no NetworkView, so it cannot be a networked object");
            GameObject.Destroy(gameObject);
            Forget(entry);
            return null;
        }
        view.ViewId = obj.ViewId;
        // Covers the case where setting ViewId did not already attach the view through Register.
        if (entry.View != view) entry.View = view;
        return gameObject;
    }

    private void DestroyRoomObject(int viewId)
    {
        // Unknown IDs and scene views are ignored, so a second destroy for the same ID does
        // nothing.
        if (!_views.TryGetValue(viewId, out var entry) || !entry.IsNetworkedObject) return;
        var gameObject = entry.View?.GameObject;
        // Forgotten before the object is destroyed, so an Unregister that follows finds no entry;
        // the game object therefore has to be read first.
        Forget(entry);
        if (gameObject.IsAlive()) GameObject.Destroy(gameObject);
    }

    /// <summary>Leaving the room: its networked objects go, and scene views return to the room.</summary>
    private void ClearRoomObjects()
    {
        foreach (var entry in _viewList.ToList())
        {
            if (entry.IsNetworkedObject) DestroyRoomObject(entry.ViewId);
            else
            {
                // Scene views belong to the world and stay registered for the next room; only
                // entries without a view are dropped.
                entry.Owner = 0;
                if (entry.View is null) Forget(entry);
            }
        }
    }

    private void SetOwner(int viewId, int owner) => Entry(viewId).Owner = owner;

    private void RunRemoteCall(RpcCall call)
    {
        if (!_views.TryGetValue(call.ViewId, out var entry) || !entry.View.IsAlive())
        {
            _world.Log.Warning($"RelayClient: remote call {RemoteCallInvoker.Describe(call.Method, call.Args)} from actor {call.SenderActor} for view {call.ViewId}, which is not here");
            return;
        }
        if (!RemoteCallInvoker.Invoke(entry.View.GameObject, call.Method, call.Args, new RemoteCallInfo(call.SenderActor), _world.Log))
            _world.Log.Warning($"RelayClient: no [RemoteCall] method {RemoteCallInvoker.Describe(call.Method, call.Args)} on {entry.View.Name} for actor {call.SenderActor}");
    }

    /// <summary>
    /// A view without an owner is run by the master client. With actor 1 as master, a view with
    /// owner 0 is controlled by actor 1 and one with owner 4 only by actor 4.
    /// </summary>
    private bool Controls(ViewEntry entry)
    {
        int me = _session.LocalActorNumber;
        return entry.Owner == me || (entry.Owner == 0 && _session.Room?.MasterActorNumber == me);
    }

    private ViewEntry Entry(int viewId)
    {
        if (!_views.TryGetValue(viewId, out var entry))
        {
            entry = new ViewEntry(viewId);
            _views.Add(viewId, entry);
            _viewList.Add(entry);
        }
        return entry;
    }

    private void Forget(ViewEntry entry)
    {
        if (_views.Remove(entry.ViewId)) _viewList.Remove(entry);
    }
}
