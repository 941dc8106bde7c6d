using Corvane.App.App;
using Corvane.Engine;
using Corvane.Platform.Multiplayer;
using Corvane.Platform.Xr.Interaction;

namespace Corvane.App.Session;

/// <summary>
/// A networked object anyone can pick up: the member who starts grabbing it takes its network view over, so
/// that member's copy drives the object for everybody. It sits beside the object's grabbable and network view.
/// </summary>
public class RelayGrabbableObject : Behaviour
{
    protected Grabbable? _grabbable;
    protected NetworkView? _relayView;

    private SampleController? _controller;

    protected override void OnCreate()
    {
        _grabbable = GetComponent<Grabbable>();
        _relayView = GetComponent<NetworkView>();
        _controller = World.Singletons.Collaborator<SampleController>(this);
    }

    protected override void OnEnable()
    {
        if (_grabbable is not null) _grabbable.WhenPointerEventRaised += OnPointerEventRaised;
    }

    protected override void OnDisable()
    {
        if (_grabbable is not null) _grabbable.WhenPointerEventRaised -= OnPointerEventRaised;
    }

    protected override void OnDestroy() => HandOverToAnotherMember();

    /// <summary>
    /// Every object of the scene that this member spawned and still drives goes to another member: called before this
    /// member leaves the room, so that the hand-over reaches the relay ahead of the leave, on the same ordered channel.
    /// </summary>
    public static void HandOverAll(World world)
    {
        foreach (var root in world.RootObjects)
            root.GetComponent<RelayGrabbableObject>()?.HandOverToAnotherMember();
    }

    /// <summary>
    /// An object this member spawned and still drives would leave the room with it, out of the hands of those who hold
    /// it or reach for it. Before this member leaves (and when its copy ends while it is in a room, as when the
    /// application shuts down) it hands the object to the master, or to the first other member when it is the master.
    /// </summary>
    public void HandOverToAnotherMember()
    {
        var view = _relayView;
        if (view is null || !World.Services.TryGet<IMultiplayerService>(out var relay) || !relay.InRoom) return;
        if (!World.Services.TryGet<INetworkViewHost>(out var host)) return;
        int me = relay.LocalActorNumber;
        if (host.OwnerOf(view) != me || host.CreatorOf(view) != me) return;
        var heir = relay.CurrentRoom!.Members
            .Where(member => !member.IsLocal && !member.IsInactive)
            .OrderBy(member => member.IsMaster ? 0 : 1).ThenBy(member => member.ActorNumber)
            .FirstOrDefault();
        if (heir is null) return;
        Log("HandOverToAnotherMember: " + Name + " goes to actor " + heir.ActorNumber + " before this member leaves");
        host.TransferOwnership(view, heir.ActorNumber);
    }

    /// <summary>The first hand to grab takes ownership; letting go with the last hand is only reported.</summary>
    public virtual void OnPointerEventRaised(PointerEvent pointerEvent)
    {
        if (IsLastRelease(pointerEvent)) Log("Grabbable object ungrabbed");
        else if (IsFirstGrab(pointerEvent)) OnGrabbed();
    }

    /// <summary>Makes the local member the owner of the object's view, unless it owns it already; no answer is awaited.</summary>
    public void TransferOwnershipToLocalPlayer()
    {
        var view = _relayView!;
        var relay = World.Services.Get<IMultiplayerService>();
        if (view.OwnerActorNumber == relay.LocalActorNumber) return;
        Log("TransferOwnershipToLocalPlayer: changing relay ownership of " + Name + " to local player.");
        view.RequestOwnership();
    }

    protected void OnGrabbed()
    {
        Log("Grabbable object grabbed");
        TransferOwnershipToLocalPlayer();
    }

    protected bool IsFirstGrab(PointerEvent pointerEvent) =>
        pointerEvent.Type == PointerEventType.Select && _grabbable!.SelectingPointsCount == 1;

    protected bool IsLastRelease(PointerEvent pointerEvent) =>
        pointerEvent.Type == PointerEventType.Unselect && _grabbable!.SelectingPointsCount == 0;

    protected void Log(string message)
    {
        if (_controller.IsAlive()) _controller.Log(message);
    }
}
