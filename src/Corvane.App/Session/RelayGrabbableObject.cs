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
